/*
 * Builds the command-line options that the commands add to themselves, along with their default
 * values. Options follow one of two patterns. Those with a default here check the text in a
 * validator or through WholeNumber, and yield that default when omitted. Those made by Setting
 * have no default and yield null when omitted, so that the caller can fall back to another source;
 * their text is checked by a ServerSettingValues rule. In both patterns bad text becomes a parse
 * error, which keeps the command's action from running.
 */
using System.CommandLine;

namespace Outbreak;

/// <summary>The options every role shares, each made fresh for the command that takes it.</summary>
public static class CommonOptions
{
    public const int DefaultPort = 7777;
    /// <summary>
    /// Bots do not follow this value: BotSwarmOptions.tickRate has its own 30.
    /// </summary>
    public const int DefaultTickRate = 30;
    /// <summary>
    /// Has to stay a const, because BotSwarmOptions uses it as a default parameter value. Sharing
    /// it lets a swarm and a server that both run on defaults agree on the key.
    /// </summary>
    public const string DefaultConnectionKey = "outbreak";
    /// <summary>
    /// BotSwarmOptions.LocalAddress groups 4 bots on one loopback address; a default below 4 would
    /// no longer hold such a group.
    /// </summary>
    public const int DefaultMaxConnectionsPerAddress = 8;

    /// <summary>
    /// DoNotVerify returns the path even when the folder does not exist yet. Without it
    /// GetFolderPath would return an empty string there, and the result would be the relative path
    /// "Outbreak".
    /// </summary>
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Outbreak");

    public static Option<int> Port() =>
        WholeNumber("--port", "UDP port of the game server (1 to 65535)", DefaultPort, 1, 65535);

    public static Option<string?> Bind()
    {
        Option<string?> option = new("--bind")
        {
            Description = "address to listen on (default: all interfaces)",
            HelpName = "address",
        };
        // Null means the option was not given and passes. Host names are refused, "localhost"
        // included, since the text must parse as an IP address.
        option.Validators.Add(r =>
        {
            string? text = r.GetValueOrDefault<string?>();
            if (text != null && !System.Net.IPAddress.TryParse(text, out _)) r.AddError($"--bind must be an IP address, not '{text}'");
        });
        return option;
    }

    public static Option<string> ConnectionKey()
    {
        Option<string> option = new("--connection-key")
        {
            Description = "key that clients must present to connect; client and server must agree",
            DefaultValueFactory = _ => DefaultConnectionKey,
            HelpName = "key",
        };
        // An empty key is refused, but spaces count as a key; DataDirectory below is stricter and
        // refuses blank text as well.
        option.Validators.Add(r =>
        {
            if (string.IsNullOrEmpty(r.GetValueOrDefault<string>())) r.AddError("--connection-key must not be empty");
        });
        return option;
    }

    public static Option<string> DataDirectory()
    {
        Option<string> option = new("--data-dir")
        {
            Description = "folder for the server's database and other files; created if missing",
            DefaultValueFactory = _ => DefaultDataDirectory,
            HelpName = "dir",
        };
        option.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError("--data-dir needs a folder path");
        });
        return option;
    }

    public static Option<int> MaxConnectionsPerAddress() =>
        WholeNumber("--max-connections-per-address", "connections the server takes at once from one IP address (1 to 1000)",
                    DefaultMaxConnectionsPerAddress, 1, 1000);

    public static Option<int> TickRate() =>
        WholeNumber("--tick-rate", "server world updates per second (1 to 1000)", DefaultTickRate, 1, 1000);

    public static Option<string?> Content()
    {
        return new Option<string?>("--content")
        {
            Description = "content folder to load (default: the repository's content/ when built in it, else the copy beside the program)",
            HelpName = "dir",
        };
    }

    public static Option<float?> SaveInterval() =>
        Setting("--save-interval", "seconds between saves of every online character (default: the settings file's, else 60)", "seconds",
                ServerSettingValues.SaveInterval);

    public static Option<float?> CombatLogoutDelay() =>
        Setting("--combat-logout-delay", "seconds a character stays in the world after its last combat when its player leaves (default: the settings file's, else 5)",
                "seconds", ServerSettingValues.CombatLogoutDelay);

    public static Option<int?> CharacterLimit() =>
        Setting("--character-limit", "characters one account may have (default: the settings file's, else 4)", "count",
                ServerSettingValues.CharacterLimit);

    /// <summary>The text password hashes are salted with; every client of a server must use the server's.</summary>
    public static Option<string?> PasswordSalt(string description) =>
        Setting("--password-salt", description, "text", ServerSettingValues.PasswordSalt);

    /// <summary>An option of a server setting, checked by the same rule as the settings file's line;
    /// null when not given.</summary>
    delegate T? SettingRule<T>(string text, out string? problem);

    /// <summary>
    /// T is unconstrained, so T? adds no Nullable to a value type. A rule must itself return float?
    /// or int?, as those used above do; with a plain float an omitted option would read as 0
    /// instead of null.
    /// </summary>
    static Option<T?> Setting<T>(string name, string description, string helpName, SettingRule<T> rule) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result =>
        {
            string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            // A non-null problem marks failure, not the value. Its text follows the option's name
            // in the message, so a rule should word it to read on from there.
            T? value = rule(text, out string? problem);
            if (problem != null) result.AddError($"{name} {problem}");
            return value;
        },
    };

    /// <summary>An option holding a whole number within [min, max]; anything else is a parse error.</summary>
    public static Option<int> WholeNumber(string name, string description, int defaultValue, int min, int max) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = result =>
        {
            string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            // Overflowing text fails TryParse like any other non-number, and "1,000" fails because
            // group separators are not allowed. The default comes from its own factory and is not
            // compared with min and max here, so callers must pass one within the range.
            if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value)
                || value < min || value > max)
                result.AddError($"{name} must be a whole number from {min} to {max}, not '{text}'");
            return value;
        },
    };
}
