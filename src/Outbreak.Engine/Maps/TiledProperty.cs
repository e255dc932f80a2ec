/*
 * Holds a custom property as normalised text and converts it on demand. Parse is the checking
 * entrance: it maps the editor's type name to a TiledPropertyType, has Normalise validate and
 * rewrite the text, and reports bad input through error instead of throwing. The As methods then
 * read that fixed form with little checking of their own, so they rely on a value that came
 * through Parse and on being called for the matching type, as the typed getters of TiledProperties
 * do.
 */
using System.Globalization;

namespace Outbreak.Engine.Maps;

/// <summary>
/// One custom property. <see cref="value"/> is normalised text: integers and floats in invariant
/// culture, bools "true"/"false", colours "#AARRGGBB" ("" for none), objects the object id (0 for none).
/// </summary>
public readonly record struct TiledProperty(string name, TiledPropertyType type, string value)
{
    /// <summary>
    /// Fits Int and Object values; text such as 1.5 from a Float property raises a FormatException.
    /// </summary>
    public int AsInt() => int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public float AsFloat() => float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    public bool AsBool() => value == "true";

    /// <summary>Colour as 0xAARRGGBB; 0 when unset.</summary>
    public uint AsColor() => value.Length == 0 ? 0u : uint.Parse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>Builds a property from the text the editor wrote, checking and normalising it.
    /// Returns null with <paramref name="error"/> set when the text does not fit the type.</summary>
    public static TiledProperty? Parse(string name, string typeName, string text, out string? error)
    {
        error = null;
        TiledPropertyType type;
        switch (typeName)
        {
            case "":
            case "string": type = TiledPropertyType.String; break;
            case "int": type = TiledPropertyType.Int; break;
            case "float": type = TiledPropertyType.Float; break;
            case "bool": type = TiledPropertyType.Bool; break;
            case "color": type = TiledPropertyType.Color; break;
            case "file": type = TiledPropertyType.File; break;
            case "object": type = TiledPropertyType.Object; break;
            default:
                error = $"property '{name}' has type '{typeName}', which is not supported (string, int, float, bool, color, file, object)";
                return null;
        }
        // Strings and file paths keep their surrounding spaces; the other types are trimmed before
        // they are checked.
        string? normal = type is TiledPropertyType.String or TiledPropertyType.File ? text : Normalise(type, text.Trim());
        if (normal == null)
        {
            error = $"property '{name}' of type {typeName} has the value '{text}', which is not a valid {typeName}";
            return null;
        }
        return new TiledProperty(name, type, normal);
    }

    /// <summary>
    /// Returns the one text form that the As methods expect, or null when the text does not fit the
    /// type.
    /// </summary>
    static string? Normalise(TiledPropertyType type, string text)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        switch (type)
        {
            case TiledPropertyType.Int:
                // The JSON format may write integral values of int properties as 5.0.
                if (long.TryParse(text, NumberStyles.Integer, inv, out long l) && l is >= int.MinValue and <= int.MaxValue)
                    return ((int)l).ToString(inv);
                // Reached by 5.0 or 1e3, which long.TryParse rejects; they become 5 and 1000. 2.5
                // fails the floor test and 2147483648 the range test, so the cast loses nothing.
                if (double.TryParse(text, NumberStyles.Float, inv, out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
                    return ((int)d).ToString(inv);
                return null;
            case TiledPropertyType.Float:
                // The R format writes digits that parse back to the same float; NaN and the
                // infinities are refused.
                return float.TryParse(text, NumberStyles.Float, inv, out float f) && float.IsFinite(f) ? f.ToString("R", inv) : null;
            case TiledPropertyType.Bool:
                return text switch { "true" or "True" or "1" => "true", "false" or "False" or "0" => "false", _ => null };
            case TiledPropertyType.Color:
                if (text.Length == 0) return "";
                if (text[0] != '#') return null;
                ReadOnlySpan<char> hex = text.AsSpan(1);
                // Parsing checks the digits, and the lengths below check the form: #102030 gets
                // full alpha and becomes #FF102030, #80102030 stays as it is, and #FFF is refused.
                if (!uint.TryParse(hex, NumberStyles.HexNumber, inv, out uint rgb)) return null;
                if (hex.Length == 6) return "#" + (0xFF000000u | rgb).ToString("X8", inv);
                if (hex.Length == 8) return "#" + rgb.ToString("X8", inv);
                return null;
            case TiledPropertyType.Object:
                // Empty text means no object and becomes 0; negative ids are refused.
                return int.TryParse(text.Length == 0 ? "0" : text, NumberStyles.Integer, inv, out int id) && id >= 0 ? id.ToString(inv) : null;
            default:
                return text;
        }
    }
}
