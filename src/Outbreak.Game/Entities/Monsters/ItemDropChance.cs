using Outbreak.Game.Content;
using Outbreak.Game.Definitions;

namespace Outbreak.Game.Entities;

/// <summary>One row of a loot table: an item and the chance that one unit of it drops at a death.</summary>
public sealed class ItemDropChance
{
    /// <summary>The item that may drop.</summary>
    public ScriptableItem? item;

    /// <summary>Chance 0..1 that one unit drops; a row with 1 always drops.</summary>
    public float probability;
}
