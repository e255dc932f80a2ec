using System.Numerics;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Frame names of the effects sheet (content/art/effects.json): the eight arrow directions, clockwise
/// on screen from right, and the looping four-frame animations. Names are made once.
/// </summary>
public static class EffectFrames
{
    public const float FramesPerSecond = 8;

    static readonly string[] arrowNames =
        ["arrow_right", "arrow_down_right", "arrow_down", "arrow_down_left", "arrow_left", "arrow_up_left", "arrow_up", "arrow_up_right"];

    public static readonly string[] heal = Loop("heal_", 4);
    public static readonly string[] buff = Loop("buff_", 4);
    public static readonly string[] stun = Loop("stun_", 4);
    public static readonly string[] click = Loop("click_", 4);
    public static readonly string[] clickAttack = Loop("click_attack_", 4);

    static string[] Loop(string prefix, int count)
    {
        string[] names = new string[count];
        for (int i = 0; i < count; i++) names[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>The arrow pointing along a world direction (y up), to the nearest eighth of a turn;
    /// no direction points right.</summary>
    public static string Arrow(Vector2 worldDirection)
    {
        if (worldDirection == Vector2.Zero) return arrowNames[0];
        double eighths = -Math.Atan2(worldDirection.Y, worldDirection.X) / (Math.PI / 4);
        int index = (int)Math.Round(eighths, MidpointRounding.AwayFromZero);
        return arrowNames[((index % 8) + 8) % 8];
    }

    /// <summary>The frame of a looping animation at a time in seconds.</summary>
    public static string At(string[] loop, float time)
    {
        if (!(time > 0)) return loop[0];
        return loop[(int)(time * FramesPerSecond) % loop.Length];
    }
}
