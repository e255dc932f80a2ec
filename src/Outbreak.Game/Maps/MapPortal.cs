using System.Numerics;

namespace Outbreak.Game.Maps;

/// <summary>An area that moves players of at least <see cref="requiredLevel"/> to the named destination object.</summary>
public sealed record MapPortal(string name, int objectId, MapArea area, string destination, Vector2 destinationPosition, int requiredLevel);
