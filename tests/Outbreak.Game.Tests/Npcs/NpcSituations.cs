using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.Npcs;

/// <summary>The checks every NPC command makes before its own, as cases: the situation and whether the command may go on.</summary>
public static class NpcSituations
{
    public static TheoryData<string, bool> All => new()
    {
        { "an idle player next to a living NPC", true },
        { "no target", false },
        { "a monster as the target", false },
        { "a dead NPC", false },
        { "an NPC out of reach", false },
        { "a moving player", false },
        { "a casting player", false },
        { "a dead player", false },
    };

    /// <summary>Ann at the origin targeting an NPC, changed as the situation says; the NPC is returned.</summary>
    public static (Player player, Npc npc) Arrange(NpcWorld w, string situation, Action<Player>? configure = null)
    {
        Player player = w.Character("Ann", configure: configure);
        Npc npc = w.Npc(situation == "an NPC out of reach" ? NpcWorld.OutOfReach : NpcWorld.Near);
        player.target = npc;
        switch (situation)
        {
            case "no target": player.target = null; break;
            case "a monster as the target": player.target = w.world.Monster(new(0, 1.5f)); break;
            case "a dead NPC": npc.health = 0; break;
            case "a moving player": player._state.value = EntityState.Moving; break;
            case "a casting player": player._state.value = EntityState.Casting; break;
            case "a dead player": player.health = 0; player._state.value = EntityState.Dead; break;
        }
        return (player, npc);
    }
}
