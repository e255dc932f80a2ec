namespace Outbreak.Client.UI.Party;

/// <summary>
/// How opaque the party strip draws a member at a distance, as a share of the visibility range: fully
/// opaque up to half the range, then fading evenly to <see cref="FarAlpha"/> at the range's edge and
/// staying there beyond it, where unseen members (an infinite ratio) are too.
/// </summary>
public static class PartyDistanceFade
{
    public const float NearRatio = 0.5f;
    public const float FarAlpha = 0.35f;

    public static float Evaluate(float ratio)
    {
        if (!(ratio > NearRatio)) return 1;
        if (ratio >= 1) return FarAlpha;
        return 1 - (1 - FarAlpha) * (ratio - NearRatio) / (1 - NearRatio);
    }

    /// <summary>The opacity for a member <paramref name="distance"/> away when seen within
    /// <paramref name="range"/>; at the ratio 1 when the range is 0 or less.</summary>
    public static float Of(float distance, float range) => Evaluate(range > 0 ? distance / range : 1);
}
