using System.Numerics;

namespace Outbreak.Game.Entities;

/// <summary>Where an NPC's teleport sends players: a named place (the dialogue shows the name).</summary>
public sealed class NpcTeleportDestination
{
    public string name = "";

    public Vector2 position;
}
