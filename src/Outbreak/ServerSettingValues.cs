using System.Globalization;
using System.Text;

namespace Outbreak;

/// <summary>
/// The rules of the server settings that the settings file and the command line options share. Each
/// reads a setting's text and gives its value, or null and what is wrong with the text (the caller
/// puts the setting's name, and the file and line, in front).
/// </summary>
public static class ServerSettingValues
{
    public const float MinSaveInterval = 1;
    public const float MaxSaveInterval = 86400;
    public const float MaxCombatLogoutDelay = 3600;
    public const int MaxCharacterLimit = 100;
    public const int MinPasswordSaltBytes = 8;
    public const int MaxPasswordSaltBytes = 1024;

    /// <summary>Seconds between saves of every online character.</summary>
    public static float? SaveInterval(string text, out string? problem) =>
        Seconds(text, MinSaveInterval, MaxSaveInterval, out problem);

    /// <summary>Seconds a character stays in the world after its last combat when its connection leaves.</summary>
    public static float? CombatLogoutDelay(string text, out string? problem) =>
        Seconds(text, 0, MaxCombatLogoutDelay, out problem);

    /// <summary>Characters one account may have.</summary>
    public static int? CharacterLimit(string text, out string? problem)
    {
        problem = null;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= 1 && value <= MaxCharacterLimit)
            return value;
        problem = $"must be a whole number from 1 to {MaxCharacterLimit}, not '{text}'";
        return null;
    }

    /// <summary>The text clients salt password hashes with; at least <see cref="MinPasswordSaltBytes"/> bytes of UTF-8.
    /// The problem never repeats the text: a salt is not for logs.</summary>
    public static string? PasswordSalt(string text, out string? problem)
    {
        problem = null;
        int bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes < MinPasswordSaltBytes)
            problem = $"must be at least {MinPasswordSaltBytes} bytes long (UTF-8), not {bytes}";
        else if (bytes > MaxPasswordSaltBytes)
            problem = $"must be at most {MaxPasswordSaltBytes} bytes long (UTF-8), not {bytes}";
        else if (text.Any(char.IsControl))
            problem = "must not contain control characters";
        return problem == null ? text : null;
    }

    static float? Seconds(string text, float min, float max, out string? problem)
    {
        problem = null;
        if (float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float value)
            && float.IsFinite(value) && value >= min && value <= max)
            return value;
        problem = $"must be a number of seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'";
        return null;
    }
}
