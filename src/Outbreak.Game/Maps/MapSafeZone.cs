namespace Outbreak.Game.Maps;

/// <summary>An area in which nobody can attack or be attacked.</summary>
public sealed record MapSafeZone(string name, int objectId, MapArea area);
