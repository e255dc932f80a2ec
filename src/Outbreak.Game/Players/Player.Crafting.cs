namespace Outbreak.Game.Players;

/// <summary>
/// The crafting state the state machine relies on. The craft request and the recipes come with the
/// crafting commands; until then a craft runs its time and produces nothing.
/// </summary>
public sealed partial class Player
{
    /// <summary>Server: completes the craft in progress. Without recipes there is nothing to make.</summary>
    void Craft()
    {
    }
}
