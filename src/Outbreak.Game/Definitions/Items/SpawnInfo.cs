using Outbreak.Engine.Scene;

namespace Outbreak.Game.Definitions;

/// <summary>One kind of monster a monster scroll calls up: which, how many and how far from the user.</summary>
public struct SpawnInfo
{
    /// <summary>The monster's template; none spawns nothing.</summary>
    public IObjectTemplate? monster;

    /// <summary>How many to spawn.</summary>
    public int amount;

    /// <summary>Largest distance from the user.</summary>
    public float distanceMultiplier;
}
