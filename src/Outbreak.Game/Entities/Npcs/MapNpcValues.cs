using Outbreak.Engine.Scene;
using Outbreak.Game.Maps;

namespace Outbreak.Game.Entities;

/// <summary>
/// The map's values for its NPCs, kept by every world that loads the map: the server sets them when
/// it places an NPC, and a client sets them on each NPC that arrives, found by the NPC's name (which
/// the network brings), so both sides show the same greeting and teleport.
/// </summary>
public sealed class MapNpcValues(MapLayout layout) : IWorldService
{
    readonly Dictionary<string, MapNpc> byName = layout.npcs.Where(n => n.name.Length > 0).GroupBy(n => n.name).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);

    public MapLayout layout { get; } = layout;

    /// <summary>Sets the map's values for the NPC of this name, if the map places one.</summary>
    public void ApplyTo(Npc npc)
    {
        if (byName.TryGetValue(npc.name, out MapNpc? placed)) MapNpcPlacement.ApplyFields(npc, placed, layout);
    }
}
