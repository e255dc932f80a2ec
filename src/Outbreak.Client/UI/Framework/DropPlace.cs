namespace Outbreak.Client.UI.Framework;

/// <summary>What lies under the pointer where a drag is released.</summary>
public enum DropPlace
{
    /// <summary>No widget at all: the world view.</summary>
    Nothing,

    /// <summary>A widget that is not a slot accepting drops (a panel's background, a label).</summary>
    Panel,

    /// <summary>A slot that accepts drops.</summary>
    Slot,
}
