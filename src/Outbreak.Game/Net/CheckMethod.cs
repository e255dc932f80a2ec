namespace Outbreak.Game.Net;

/// <summary>Which two coordinates of a position map to the proximity grid.</summary>
public enum CheckMethod : byte
{
    /// <summary>x and z (a position given in 2D has z 0).</summary>
    XZ_FOR_3D = 0,
    /// <summary>x and y.</summary>
    XY_FOR_2D = 1,
}
