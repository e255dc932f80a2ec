using Outbreak.Game.Entities;

namespace Outbreak.Game.Players;

/// <summary>
/// The player's side of its summoned creatures beyond the replicated references and the rules of
/// Player.Combat.cs: their state written back into their items.
/// </summary>
public sealed partial class Player
{
    /// <summary>The active pet as a pet, or null when none is out.</summary>
    public Pet? pet => activePet as Pet;

    /// <summary>The active mount as a mount, or null when none is out.</summary>
    public Mount? mount => activeMount as Mount;

    /// <summary>
    /// Writes the state of the pet and mount that are out into the items that summoned them. Every
    /// save of the character runs it first (periodic, on leaving, when the server stops), so what a
    /// creature gained or lost while out is in the saved item even when the creature never leaves the
    /// world before the character does.
    /// </summary>
    public void WriteSummonedStateToItems()
    {
        (activePet as Summonable)?.WriteStateToOwnerItem();
        (activeMount as Summonable)?.WriteStateToOwnerItem();
    }
}
