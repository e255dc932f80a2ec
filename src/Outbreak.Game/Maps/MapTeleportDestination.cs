using System.Numerics;

namespace Outbreak.Game.Maps;

/// <summary>A named place that NPC teleports and portals send players to.</summary>
public sealed record MapTeleportDestination(string name, int objectId, Vector2 position);
