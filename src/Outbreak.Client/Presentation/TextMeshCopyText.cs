using Outbreak.Engine.Scene;

namespace Outbreak.Client.Presentation;

/// <summary>Every frame copies one label's text to another, such as a popup's text to its shadow.</summary>
public sealed class TextMeshCopyText : Component
{
    public WorldText? source;

    public WorldText? destination;

    protected override void Update()
    {
        if (source == null || destination == null) return;
        destination.text = source.text;
    }
}
