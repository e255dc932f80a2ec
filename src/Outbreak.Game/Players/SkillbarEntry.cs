using Outbreak.Engine.Input;

namespace Outbreak.Game.Players;

/// <summary>One place of the client's hot bar: the name of a learned skill or of an item ("" when
/// free), and the key that triggers it.</summary>
public struct SkillbarEntry
{
    public string reference;
    public KeyCode hotKey;

    public SkillbarEntry(KeyCode hotKey)
    {
        reference = "";
        this.hotKey = hotKey;
    }
}
