using System.Numerics;

namespace Outbreak.Game.Maps;

/// <summary>Where new characters start; <see cref="playerClass"/> names the class it is for ("" for any).</summary>
public sealed record MapStartPosition(string name, int objectId, Vector2 position, string playerClass);
