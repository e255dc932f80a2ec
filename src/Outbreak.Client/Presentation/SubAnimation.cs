using Outbreak.Engine.Scene;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Makes an overlay (an equipment piece) follow the body's animation: after every update of the frame
/// the overlay shows its own frame of the same name as the body's current frame, or nothing.
/// </summary>
public sealed class SubAnimation : Component
{
    /// <summary>The animated body sprite to follow.</summary>
    public SpriteRenderer? sourceAnimation;

    /// <summary>The overlay.</summary>
    public SpriteRenderer? renderer;

    /// <summary>The overlay's frames, named like the body's.</summary>
    public List<Sprite>? spritesToAnimate;

    protected override void LateUpdate()
    {
        if (renderer == null) return;
        renderer.sprite = FrameNamed(sourceAnimation?.sprite?.name);
    }

    Sprite? FrameNamed(string? name)
    {
        if (name == null || spritesToAnimate == null) return null;
        foreach (Sprite sprite in spritesToAnimate)
            if (sprite.name == name) return sprite;
        return null;
    }
}
