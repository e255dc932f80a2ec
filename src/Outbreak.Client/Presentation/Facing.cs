using System.Numerics;

namespace Outbreak.Client.Presentation;

/// <summary>The four directions a character sheet is drawn in, in the order of its rows.</summary>
public enum Facing
{
    Down,
    Left,
    Right,
    Up,
}

public static class Facings
{
    /// <summary>The facing of a look direction: the larger of its two coordinates decides (a tie goes
    /// to left or right); no direction faces down.</summary>
    public static Facing Of(Vector2 look)
    {
        if (look == Vector2.Zero) return Facing.Down;
        if (MathF.Abs(look.X) >= MathF.Abs(look.Y)) return look.X < 0 ? Facing.Left : Facing.Right;
        return look.Y > 0 ? Facing.Up : Facing.Down;
    }

    public static string Name(Facing facing) => facing switch
    {
        Facing.Left => "left",
        Facing.Right => "right",
        Facing.Up => "up",
        _ => "down",
    };
}
