using System.Numerics;

namespace Outbreak.Client.Presentation;

/// <summary>
/// A tile of the tile map that cycles through frames, such as water. It stands still as its last
/// frame; when animated, each placed tile gets its own speed drawn between the minimum and maximum.
/// </summary>
public sealed class AnimatedTile
{
    public Sprite[]? m_AnimatedSprites;

    public float m_MinSpeed = 1;

    public float m_MaxSpeed = 1;

    public float m_AnimationStartTime;

    /// <summary>The still picture: the last frame, untransformed and untinted.</summary>
    public TileData GetTileData()
    {
        Sprite? last = m_AnimatedSprites is { Length: > 0 } sprites ? sprites[^1] : null;
        return new TileData(last, Matrix3x2.Identity, Vector4.One);
    }

    /// <summary>The animation, with a speed drawn from <paramref name="random"/>; false when there
    /// are no frames, and the tile is then not animated.</summary>
    public bool GetTileAnimationData(Random random, out TileAnimationData animation)
    {
        if (m_AnimatedSprites is not { Length: > 0 } sprites)
        {
            animation = default;
            return false;
        }
        float speed = m_MinSpeed + (m_MaxSpeed - m_MinSpeed) * random.NextSingle();
        animation = new TileAnimationData(sprites, speed, m_AnimationStartTime);
        return true;
    }
}
