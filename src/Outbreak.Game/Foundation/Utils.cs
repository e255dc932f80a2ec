using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Outbreak.Engine.Input;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Foundation;

/// <summary>
/// Small helpers every part of the game uses: clamping, key and touch input, collider distances,
/// ray casts that skip an object, direction snapping, duration text, password hashing and the
/// extension-hook dispatcher (Utils.Hooks.cs). The input helpers read <see cref="InputState.current"/>
/// unless given an <see cref="InputState"/>. Main thread only.
/// </summary>
public static partial class Utils
{
    /// <summary>One upper-case ASCII letter followed by any lower-case ASCII letters.</summary>
    public static readonly Regex lastNountRegEx = new("([A-Z][a-z]*)", RegexOptions.CultureInvariant);

    const int Pbkdf2Iterations = 10000;
    const int Pbkdf2Bytes = 20;
    const int Pbkdf2MinimumSaltBytes = 8;

    public static long Clamp(long value, long min, long max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    // ---- keys ------------------------------------------------------------------------------------

    /// <summary>True if any of the keys was released this frame.</summary>
    public static bool AnyKeyUp(params KeyCode[] keys) => AnyKeyUp(InputState.current, keys);

    public static bool AnyKeyUp(InputState input, params KeyCode[] keys)
    {
        foreach (KeyCode key in keys)
            if (input.GetKeyUp(key)) return true;
        return false;
    }

    /// <summary>True if any of the keys was pressed down this frame.</summary>
    public static bool AnyKeyDown(params KeyCode[] keys) => AnyKeyDown(InputState.current, keys);

    public static bool AnyKeyDown(InputState input, params KeyCode[] keys)
    {
        foreach (KeyCode key in keys)
            if (input.GetKeyDown(key)) return true;
        return false;
    }

    /// <summary>True if any of the keys is held.</summary>
    public static bool AnyKeyPressed(params KeyCode[] keys) => AnyKeyPressed(InputState.current, keys);

    public static bool AnyKeyPressed(InputState input, params KeyCode[] keys)
    {
        foreach (KeyCode key in keys)
            if (input.GetKey(key)) return true;
        return false;
    }

    // ---- geometry ---------------------------------------------------------------------------------

    /// <summary>
    /// Distance between the two colliders' facing points: the point of a's bounds nearest to b's
    /// object position, and the point of b's bounds nearest to a's object position. Every range check
    /// of the game (interaction, loot, casting) uses it.
    /// </summary>
    public static float ClosestDistance(Collider2D a, Collider2D b)
    {
        Vector2 pointA = a.ClosestPointOnBounds(b.gameObject.position);
        Vector2 pointB = b.ClosestPointOnBounds(a.gameObject.position);
        return Vector2.Distance(pointA, pointB);
    }

    /// <summary>
    /// The first collider an unlimited ray meets on the default ray layers, ignoring
    /// <paramref name="ignore"/> and everything beneath it (inactive objects included). They are moved
    /// to "Ignore Raycast" for the cast and get their own layers back afterwards, also when the cast fails.
    /// </summary>
    public static RaycastHit2D Raycast2DWithout(Vector2 origin, Vector2 direction, GameObject ignore)
    {
        ArgumentNullException.ThrowIfNull(ignore);
        Dictionary<GameObject, int> backups = new();
        foreach (GameObject go in ignore.SelfAndDescendants())
        {
            backups[go] = go.layer;
            go.layer = Layers.IgnoreRaycast;
        }
        try
        {
            return Physics2DWorld.Of(ignore.world).Raycast(origin, direction, float.PositiveInfinity, LayerMask.DefaultRaycastLayers);
        }
        finally
        {
            foreach (KeyValuePair<GameObject, int> backup in backups) backup.Key.layer = backup.Value;
        }
    }

    /// <summary>
    /// Snaps a direction to up, down, right or left: vertical wins when the normalised y is beyond
    /// ±0.5 (so exact diagonals go up or down). A zero vector gives <paramref name="defaultVector"/>.
    /// </summary>
    public static Vector2 OrthonormalVector2(Vector2 vector, Vector2 defaultVector)
    {
        if (vector == Vector2.Zero) return defaultVector;
        Vector2 n = Vector2.Normalize(vector);
        if (n.Y > 0.5f) return Vector2.UnitY;
        if (n.Y < -0.5f) return -Vector2.UnitY;
        if (n.X > 0) return Vector2.UnitX;
        return -Vector2.UnitX;
    }

    /// <summary>The object nearest to <paramref name="from"/>; ties keep the earlier one, null entries are
    /// skipped, an empty list gives null.</summary>
    public static GameObject? GetNearestTransform(IReadOnlyList<GameObject?> transforms, Vector2 from)
    {
        GameObject? best = null;
        float bestDistance = 0;
        foreach (GameObject? t in transforms)
        {
            if (t == null) continue;
            float d = Vector2.Distance(t.position, from);
            if (best == null || d < bestDistance)
            {
                best = t;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The position nearest to <paramref name="from"/>; ties keep the earlier one, an empty list gives null.</summary>
    public static Vector2? GetNearestTransform(IReadOnlyList<Vector2> positions, Vector2 from)
    {
        Vector2? best = null;
        float bestDistance = 0;
        foreach (Vector2 p in positions)
        {
            float d = Vector2.Distance(p, from);
            if (best == null || d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }
        return best;
    }

    // ---- text -------------------------------------------------------------------------------------

    /// <summary>
    /// A duration as users read it, such as "1h 2m 5.5s" or "1d 1h 1m 1s": rounded to whole
    /// milliseconds, zero parts left out, tenths of a second (truncated) shown when there are
    /// milliseconds; "0s" for zero and for negative durations.
    /// </summary>
    /// <exception cref="ArgumentException">The value is not a number.</exception>
    /// <exception cref="OverflowException">The duration is too long to count in 100 ns ticks.</exception>
    public static string PrettySeconds(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentException("the duration is not a number", nameof(seconds));
        double value = seconds;
        double millis = value * 1000 + (value >= 0 ? 0.5 : -0.5);
        if (millis > long.MaxValue / TimeSpan.TicksPerMillisecond || millis < long.MinValue / TimeSpan.TicksPerMillisecond)
            throw new OverflowException("the duration is too long");
        TimeSpan t = new((long)millis * TimeSpan.TicksPerMillisecond);

        StringBuilder text = new();
        if (t.Days > 0) text.Append(t.Days).Append('d');
        if (t.Hours > 0) Separate(text).Append(t.Hours).Append('h');
        if (t.Minutes > 0) Separate(text).Append(t.Minutes).Append('m');
        if (t.Milliseconds > 0) Separate(text).Append(t.Seconds).Append('.').Append(t.Milliseconds / 100).Append('s');
        else if (t.Seconds > 0) Separate(text).Append(t.Seconds).Append('s');
        return text.Length == 0 ? "0s" : text.ToString();
    }

    static StringBuilder Separate(StringBuilder text) => text.Length > 0 ? text.Append(' ') : text;

    /// <summary>The last capitalised word of a name written in capitalised words
    /// ("EquipmentMainHand" gives "Hand"); the empty string when there is none.</summary>
    public static string ParseLastNoun(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        Match last = Match.Empty;
        for (Match m = lastNountRegEx.Match(text); m.Success; m = m.NextMatch()) last = m;
        return last.Success ? last.Value : "";
    }

    // ---- pointer and touch input -------------------------------------------------------------------

    /// <summary>The sign of the raw "Mouse ScrollWheel" axis: -1, 0 or 1.</summary>
    public static float GetAxisRawScrollUniversal() => GetAxisRawScrollUniversal(InputState.current);

    public static float GetAxisRawScrollUniversal(InputState input)
    {
        float v = input.GetAxisRaw(InputState.ScrollWheelAxis);
        if (v < 0) return -1;
        if (v > 0) return 1;
        return 0;
    }

    /// <summary>With exactly two touches, how much farther apart they are than a frame ago (positive
    /// when the fingers spread); 0 otherwise.</summary>
    public static float GetPinch() => GetPinch(InputState.current);

    public static float GetPinch(InputState input)
    {
        if (input.touchCount != 2) return 0;
        Touch a = input.touches[0];
        Touch b = input.touches[1];
        float now = Vector2.Distance(a.position, b.position);
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        return now - before;
    }

    /// <summary>True if the mouse or any current touch is over a UI element, or an immediate-mode GUI
    /// control is active.</summary>
    public static bool IsCursorOverUserInterface() => IsCursorOverUserInterface(InputState.current);

    public static bool IsCursorOverUserInterface(InputState input)
    {
        if (input.IsPointerOverUi(InputState.MousePointerId)) return true;
        foreach (Touch touch in input.touches)
            if (input.IsPointerOverUi(touch.fingerId)) return true;
        return input.guiControlHot;
    }

    // ---- passwords ----------------------------------------------------------------------------------

    /// <summary>
    /// PBKDF2 with HMAC-SHA1, 10000 iterations, of the UTF-8 bytes of <paramref name="text"/> salted with
    /// the UTF-8 bytes of <paramref name="salt"/>: 20 bytes as 40 upper-case hexadecimal digits.
    /// </summary>
    /// <exception cref="ArgumentException">The salt is shorter than 8 bytes of UTF-8.</exception>
    public static string PBKDF2Hash(string text, string salt)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(salt);
        byte[] saltBytes = Encoding.UTF8.GetBytes(salt);
        if (saltBytes.Length < Pbkdf2MinimumSaltBytes)
            throw new ArgumentException($"the salt must be at least {Pbkdf2MinimumSaltBytes} bytes of UTF-8", nameof(salt));
        byte[] hash = Pbkdf2Sha1(Encoding.UTF8.GetBytes(text), saltBytes, Pbkdf2Iterations, Pbkdf2Bytes);
        return Convert.ToHexString(hash);
    }

    internal static byte[] Pbkdf2Sha1(byte[] password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA1, length);
}
