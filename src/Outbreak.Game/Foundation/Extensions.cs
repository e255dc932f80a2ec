using System.Globalization;
using System.Numerics;
using Outbreak.Engine.Input;
using Outbreak.Engine.Physics2D;

namespace Outbreak.Game.Foundation;

/// <summary>Extension helpers used across the game. Further parts of this class live in the
/// Extensions.*.cs files beside this one.</summary>
public static partial class Extensions
{
    /// <summary>The decimal integer in the text (optional sign, surrounding white space allowed), or
    /// <paramref name="errVal"/> when the text is absent, malformed or out of the int range.</summary>
    public static int ToInt(this string? value, int errVal = 0) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int result) ? result : errVal;

    /// <summary>As <see cref="ToInt"/> for 64-bit integers.</summary>
    public static long ToLong(this string? value, long errVal = 0) =>
        long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long result) ? result : errVal;

    /// <summary>
    /// A hash of the text that is the same on every platform and run: 23, then for each UTF-16 unit
    /// hash × 31 + unit, wrapping at 32 bits. Definitions are known by this hash of their name in
    /// memory, on the wire and in the database, so it must never change.
    /// </summary>
    public static int GetStableHashCode(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        unchecked
        {
            int hash = 23;
            foreach (char c in text) hash = hash * 31 + c;
            return hash;
        }
    }

    /// <summary>The point of the collider's world-space bounding box nearest to <paramref name="position"/>.</summary>
    public static Vector2 ClosestPointOnBounds(this Collider2D collider, Vector2 position) =>
        collider.bounds.ClosestPoint(position);

    /// <summary>Makes <paramref name="call"/> the event's only listener. UI code binds every frame with
    /// this, so a control never collects handlers.</summary>
    public static void SetListener(this UiEvent uiEvent, Action call)
    {
        uiEvent.RemoveAllListeners();
        uiEvent.AddListener(call);
    }

    /// <summary>Makes <paramref name="call"/> the event's only listener.</summary>
    public static void SetListener<T>(this UiEvent<T> uiEvent, Action<T> call)
    {
        uiEvent.RemoveAllListeners();
        uiEvent.AddListener(call);
    }
}
