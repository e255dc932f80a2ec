using Outbreak.Engine.Scene;

namespace Outbreak.Client.Presentation;

/// <summary>Destroys its object <see cref="time"/> seconds after it starts, for effects and popups.</summary>
public sealed class DestroyAfter : Component
{
    /// <summary>Lifetime of the object in seconds.</summary>
    public float time = 1;

    protected override void Start() => Invoke(() => world.Destroy(gameObject), Math.Max(time, 0));
}
