namespace Outbreak.Game.Entities;

/// <summary>How a hit landed; sent with every damage notification as one byte.</summary>
public enum DamageType : byte
{
    Normal = 0,
    Block = 1,
    Crit = 2,
}
