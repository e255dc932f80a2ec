/*
 * Checks how the server command merges its sources of settings and how it refuses bad values. A
 * test may first write a settings file into the data folder, then calls Server, which runs the
 * command line with a callback where the server would start, and asserts on the Outcome. xUnit
 * creates a new instance of the class for each test, so calls within one test share the two
 * folders, while separate tests do not.
 */
using Outbreak.Game.Tests.Content;

namespace Outbreak.Game.Tests.CommandLine;

/// <summary>`outbreak server` with a data folder of its own: the settings it would run with, taken
/// from the command line, the settings file and the defaults, without starting the server.</summary>
public sealed class ServerSettingsFileTests : IDisposable
{
    readonly TempContent data = new();
    readonly TempContent content = new();

    public void Dispose()
    {
        data.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The file lies directly in the data folder; the expected messages quote this full path, so it
    /// must be built the same way as the command builds it.
    /// </summary>
    string settingsPath => Path.Combine(data.root, ServerSettingsFile.FileName);

    /// <summary>
    /// When the command refuses its input before the callback is reached, settings stays null and
    /// firstLines empty; the tests for bad input use that null as proof that no server would have
    /// started.
    /// </summary>
    sealed record Outcome(int code, string error, ServerSettings? settings, IReadOnlyList<string> firstLines);

    Outcome Server(params string[] options)
    {
        StringWriter output = new();
        StringWriter error = new();
        ServerSettings? ran = null;
        IReadOnlyList<string> lines = [];
        // Runs synchronously, so the two captured locals are set by the time Run returns. The
        // callback's 0 stands for a server that ran and ended well.
        int code = OutbreakCommandLine.Run(["server", "--data-dir", data.root, "--content", content.root, .. options], output, error,
                                           (settings, firstLines) =>
                                           {
                                               ran = settings;
                                               lines = firstLines;
                                               return 0;
                                           });
        return new Outcome(code, error.ToString(), ran, lines);
    }

    [Fact]
    public void A_missing_file_is_written_with_every_default_and_a_comment_above_each_setting_and_reads_back_as_the_defaults()
    {
        // The data folder is still empty here, so this call writes the file that the second call
        // reads.
        Outcome first = Server();

        Assert.Equal(0, first.code);
        ServerSettings settings = first.settings!;
        Assert.Equal((60f, 5f, 4, "OutbreakSurvivor"), (settings.saveInterval, settings.combatLogoutDelay, settings.characterLimit, settings.passwordSalt));
        Assert.Equal([$"Settings file {settingsPath} was missing: written with the defaults"], first.firstLines);
        string[] lines = File.ReadAllLines(settingsPath);
        foreach (string key in (string[])["saveInterval: 60", "combatLogoutDelay: 5", "characterLimit: 4", "passwordSalt: OutbreakSurvivor"])
        {
            int at = Array.IndexOf(lines, key);
            // IndexOf gives -1 for a missing line, and a match at 0 would have no line above it to
            // hold the comment, so only positions from 1 up are accepted.
            Assert.True(at > 0, $"no line '{key}' in the written file");
            Assert.StartsWith("# ", lines[at - 1]);
        }

        Outcome second = Server();

        // The two objects come from separate runs, so this relies on ServerSettings comparing by
        // value.
        Assert.Equal(settings, second.settings);
        Assert.Equal([$"Settings from {settingsPath}"], second.firstLines);
    }

    [Fact]
    public void Values_of_the_file_are_used_and_a_setting_it_leaves_out_keeps_its_default()
    {
        data.Write(ServerSettingsFile.FileName, "# mine\nsaveInterval: 12.5\ncharacterLimit: 2\npasswordSalt: \"salt with spaces\"\n");

        ServerSettings settings = Server().settings!;

        Assert.Equal((12.5f, 5f, 2, "salt with spaces"), (settings.saveInterval, settings.combatLogoutDelay, settings.characterLimit, settings.passwordSalt));
        // An existing file must stay exactly as it was: writing it again would lose the user's
        // comment and add the setting left out on purpose.
        Assert.Equal("# mine\nsaveInterval: 12.5\ncharacterLimit: 2\npasswordSalt: \"salt with spaces\"\n", File.ReadAllText(settingsPath));
    }

    [Fact]
    public void Options_override_the_file_one_by_one()
    {
        data.Write(ServerSettingsFile.FileName, "saveInterval: 30\ncombatLogoutDelay: 2\ncharacterLimit: 3\npasswordSalt: FromTheFile\n");

        // Only two of the four are given as options, so the delay of 2 and the limit of 3 must
        // still come from the file.
        ServerSettings some = Server("--save-interval", "90", "--password-salt", "FromTheCommandLine").settings!;
        // These values also sit on the edges of the allowed ranges: 1 second, 0 seconds, 100
        // characters and a salt of exactly 8 bytes are all accepted.
        ServerSettings all = Server("--save-interval", "1", "--combat-logout-delay", "0", "--character-limit", "100", "--password-salt", "12345678").settings!;

        Assert.Equal((90f, 2f, 3, "FromTheCommandLine"), (some.saveInterval, some.combatLogoutDelay, some.characterLimit, some.passwordSalt));
        Assert.Equal((1f, 0f, 100, "12345678"), (all.saveInterval, all.combatLogoutDelay, all.characterLimit, all.passwordSalt));
    }

    [Theory]
    [InlineData("saveInterval: 0\n", 1, "saveInterval must be a number of seconds from 1 to 86400, not '0'")]
    [InlineData("# x\n\nsaveInterval: soon\n", 3, "saveInterval must be a number of seconds from 1 to 86400, not 'soon'")]
    [InlineData("saveInterval: .nan\n", 1, "saveInterval must be a number of seconds")]
    [InlineData("saveInterval: 60\ncombatLogoutDelay: -1\n", 2, "combatLogoutDelay must be a number of seconds from 0 to 3600, not '-1'")]
    [InlineData("characterLimit: 2.5\n", 1, "characterLimit must be a whole number from 1 to 100, not '2.5'")]
    [InlineData("characterLimit: 0\n", 1, "characterLimit must be a whole number from 1 to 100, not '0'")]
    [InlineData("passwordSalt: sevenB7\n", 1, "passwordSalt must be at least 8 bytes long (UTF-8), not 7")]
    [InlineData("passwordSalt:\n", 1, "passwordSalt needs a value")]
    [InlineData("passwordSalt: [a, b]\n", 1, "passwordSalt needs a value")]
    [InlineData("characterLimit: 4\nsaveIntervall: 60\n", 2, "unknown setting 'saveIntervall' (settings: saveInterval, combatLogoutDelay, characterLimit, passwordSalt)")]
    [InlineData("characterLimit: 4\ncharacterLimit: 5\n", 2, "invalid YAML: Duplicate key characterLimit")]
    [InlineData("saveInterval: [60\n", 2, "invalid YAML")]
    [InlineData("- saveInterval: 60\n", 1, "the settings file is a list of 'name: value' lines")]
    public void A_bad_line_in_the_file_is_an_error_with_file_and_line_and_the_server_does_not_start(string text, int line, string message)
    {
        data.Write(ServerSettingsFile.FileName, text);

        Outcome outcome = Server();

        Assert.Equal(ExitCodes.Failure, outcome.code);
        Assert.Null(outcome.settings);
        Assert.Contains($"error: {settingsPath}:{line}: {message}", outcome.error);
        Assert.Contains("The server does not start.", outcome.error);
        Assert.DoesNotContain("sevenB7", outcome.error); // a salt is never repeated
    }

    /// <summary>
    /// Bad options end with the usage code, unlike bad file values, which end with the failure
    /// code. The numbers lie just outside their ranges, such as 3601 against a maximum of 3600, and
    /// 'sevenB7' is 7 bytes in UTF-8, one short of the minimum.
    /// </summary>
    [Theory]
    [InlineData("--save-interval must be a number of seconds from 1 to 86400, not '0.5'", "--save-interval", "0.5")]
    [InlineData("--combat-logout-delay must be a number of seconds from 0 to 3600, not '3601'", "--combat-logout-delay", "3601")]
    [InlineData("--character-limit must be a whole number from 1 to 100, not 'many'", "--character-limit", "many")]
    [InlineData("--password-salt must be at least 8 bytes long (UTF-8), not 7", "--password-salt", "sevenB7")]
    public void A_bad_option_is_a_usage_error_even_with_a_good_file(string message, params string[] option)
    {
        Outcome outcome = Server(option);

        Assert.Equal(ExitCodes.Usage, outcome.code);
        Assert.Null(outcome.settings);
        Assert.Contains(message, outcome.error);
        // The message gives the salt's length only, so the secret does not end up in a console or
        // log.
        Assert.DoesNotContain("sevenB7", outcome.error);
    }
}
