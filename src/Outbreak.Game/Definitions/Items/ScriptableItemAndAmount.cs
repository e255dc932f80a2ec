namespace Outbreak.Game.Definitions;

/// <summary>An item definition with an amount: starting inventories, equipment defaults, recipe ingredients.</summary>
public struct ScriptableItemAndAmount
{
    /// <summary>The item; none for an empty entry.</summary>
    public ScriptableItem? item;

    public int amount;
}
