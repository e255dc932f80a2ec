using System.Numerics;

namespace Outbreak.Game.Maps;

/// <summary>A non-player character placed from a template, with its remaining properties as field
/// values (object references already replaced by the referenced object's name).</summary>
public sealed record MapNpc(string name, int objectId, string template, Vector2 position, IReadOnlyDictionary<string, string> fields);
