using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Outbreak;

/// <summary>
/// The server's settings file, "server.yaml" in the data folder: one "name: value" line per setting,
/// each optional (a missing one keeps its default). A folder without the file gets one with the
/// defaults and a comment per setting, so that an operator finds what can be set. A bad value, an
/// unknown name or broken YAML is a <see cref="ServerSettingsFileException"/> naming the file and line.
/// Options on the command line override what the file says (<see cref="ApplyTo"/> comes first).
/// </summary>
public sealed class ServerSettingsFile
{
    public const string FileName = "server.yaml";

    public const string SaveIntervalKey = "saveInterval";
    public const string CombatLogoutDelayKey = "combatLogoutDelay";
    public const string CharacterLimitKey = "characterLimit";
    public const string PasswordSaltKey = "passwordSalt";

    static readonly string[] keys = [SaveIntervalKey, CombatLogoutDelayKey, CharacterLimitKey, PasswordSaltKey];

    ServerSettingsFile(string path, bool created)
    {
        this.path = path;
        this.created = created;
    }

    /// <summary>The file's full path.</summary>
    public string path { get; }

    /// <summary>True when the file was missing and has just been written with the defaults.</summary>
    public bool created { get; }

    public float saveInterval { get; private set; } = ServerSettings.DefaultSaveInterval;

    public float combatLogoutDelay { get; private set; } = ServerSettings.DefaultCombatLogoutDelay;

    public int characterLimit { get; private set; } = ServerSettings.DefaultCharacterLimit;

    public string passwordSalt { get; private set; } = ServerSettings.DefaultPasswordSalt;

    /// <summary>The settings with the file's values in place of their own.</summary>
    public ServerSettings ApplyTo(ServerSettings settings) => settings with
    {
        saveInterval = saveInterval,
        combatLogoutDelay = combatLogoutDelay,
        characterLimit = characterLimit,
        passwordSalt = passwordSalt,
    };

    /// <summary>Reads the file of the data folder, first writing it with the defaults when it is missing.</summary>
    /// <exception cref="ServerSettingsFileException">The file cannot be read or written, or holds a bad entry.</exception>
    public static ServerSettingsFile Read(string dataDirectory)
    {
        string path = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
        bool created = false;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                File.WriteAllText(path, DefaultText());
                created = true;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerSettingsFileException($"{path}: cannot {(created ? "read" : "read or write")} the settings file: {e.Message}");
        }
        ServerSettingsFile file = new(path, created);
        file.Parse(text);
        return file;
    }

    /// <summary>What a new settings file holds: every setting at its default, each with its comment.</summary>
    public static string DefaultText() => string.Join("\n",
        "# Settings of the Outbreak server. Options on the command line override them;",
        "# a setting left out keeps its default. The server reads this file when it starts.",
        "",
        "# Seconds between two saves of every online character (1 to 86400).",
        $"{SaveIntervalKey}: {ServerSettings.DefaultSaveInterval.ToString(CultureInfo.InvariantCulture)}",
        "",
        "# Seconds a character stays in the world after its last combat when its player leaves (0 to 3600).",
        $"{CombatLogoutDelayKey}: {ServerSettings.DefaultCombatLogoutDelay.ToString(CultureInfo.InvariantCulture)}",
        "",
        "# Characters one account may have (1 to 100).",
        $"{CharacterLimitKey}: {ServerSettings.DefaultCharacterLimit.ToString(CultureInfo.InvariantCulture)}",
        "",
        "# Text the clients salt password hashes with, at least 8 bytes. Every client of this server must",
        "# use the same text, and changing it makes every existing password fail.",
        $"{PasswordSaltKey}: {ServerSettings.DefaultPasswordSalt}",
        "");

    void Parse(string text)
    {
        YamlStream stream = new();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            string message = e.InnerException is YamlException inner ? inner.Message : e.Message;
            throw Error(e.Start, $"invalid YAML: {message}");
        }
        if (stream.Documents.Count == 0) return;
        if (stream.Documents.Count > 1) throw Error(stream.Documents[1].RootNode.Start, "the settings file holds one document, not several");
        YamlNode root = stream.Documents[0].RootNode;
        if (root is YamlScalarNode { Value: null or "" }) return; // an empty document
        if (root is not YamlMappingNode mapping) throw Error(root.Start, "the settings file is a list of 'name: value' lines");

        // A setting given twice is a YAML error already (a duplicate key).
        foreach ((YamlNode keyNode, YamlNode valueNode) in mapping.Children)
        {
            string? key = (keyNode as YamlScalarNode)?.Value;
            if (key == null || !keys.Contains(key, StringComparer.Ordinal))
                throw Error(keyNode.Start, $"unknown setting '{key ?? keyNode.ToString()}' (settings: {string.Join(", ", keys)})");
            if (valueNode is not YamlScalarNode { Value: { Length: > 0 } value })
                throw Error(valueNode.Start, $"{key} needs a value");
            Set(key, value, valueNode.Start);
        }
    }

    void Set(string key, string value, Mark at)
    {
        string? problem;
        switch (key)
        {
            case SaveIntervalKey:
                saveInterval = ServerSettingValues.SaveInterval(value, out problem) ?? throw Error(at, $"{key} {problem}");
                break;
            case CombatLogoutDelayKey:
                combatLogoutDelay = ServerSettingValues.CombatLogoutDelay(value, out problem) ?? throw Error(at, $"{key} {problem}");
                break;
            case CharacterLimitKey:
                characterLimit = ServerSettingValues.CharacterLimit(value, out problem) ?? throw Error(at, $"{key} {problem}");
                break;
            case PasswordSaltKey:
                passwordSalt = ServerSettingValues.PasswordSalt(value, out problem) ?? throw Error(at, $"{key} {problem}");
                break;
        }
    }

    ServerSettingsFileException Error(Mark at, string message) =>
        new($"{path}:{at.Line.ToString(CultureInfo.InvariantCulture)}: {message}");
}
