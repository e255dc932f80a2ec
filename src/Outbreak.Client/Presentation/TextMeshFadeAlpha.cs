using Outbreak.Engine.Scene;
using Outbreak.Game.Content;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Fades a label out: after <see cref="delay"/> seconds its alpha falls at a steady rate that takes it
/// from its alpha at start to 0 in <see cref="duration"/> seconds, and on below 0 if the label lives longer.
/// </summary>
public sealed class TextMeshFadeAlpha : Component
{
    public WorldText? textMesh;

    /// <summary>Seconds to wait before fading starts.</summary>
    public float delay;

    /// <summary>Seconds to fade from the start alpha to 0.</summary>
    public float duration = 1;

    /// <summary>Alpha lost per second, from the label's alpha at start.</summary>
    [NotConfigurable] public float perSecond;

    /// <summary>World time at which fading starts.</summary>
    [NotConfigurable] public double startTime;

    protected override void Start()
    {
        if (textMesh != null) perSecond = textMesh.alpha / duration;
        startTime = world.time + delay;
    }

    protected override void Update()
    {
        if (textMesh == null || world.time < startTime) return;
        textMesh.alpha -= perSecond * world.deltaTime;
    }
}
