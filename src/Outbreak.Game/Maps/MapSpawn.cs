namespace Outbreak.Game.Maps;

/// <summary>An area where <see cref="count"/> copies of the named template (a monster or a survivor) are placed.</summary>
public sealed record MapSpawn(string name, int objectId, string template, int count, MapArea area);
