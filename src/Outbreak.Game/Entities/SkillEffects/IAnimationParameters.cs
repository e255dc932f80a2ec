namespace Outbreak.Game.Entities;

/// <summary>A component of the presentation that plays sprite animations driven by named parameters.
/// Game code sets the parameters; what they show is the presentation's business.</summary>
public interface IAnimationParameters
{
    void SetFloat(string parameter, float value);
}
