namespace Outbreak.Game.Maps;

/// <summary>An area a location quest asks players to visit; its name is the quest's name.</summary>
public sealed record MapQuestLocation(string name, int objectId, MapArea area);
