/*
 * Checks the outbreak command line inside the test process: help texts, refused arguments and the
 * content check. Run captures exit code, standard output and standard error for the tests that go
 * through OutbreakCommandLine, and ListedCommands cuts the command names out of a help text. The
 * exit codes keep three outcomes apart: 0 for success, 1 for content with errors and 2 for a
 * command line that cannot be carried out. The last test calls ContentCommand.Check directly,
 * because it needs a loader that knows the test definition classes.
 */
using Outbreak.Game.Content;
using Outbreak.Game.Tests.Content;

namespace Outbreak.Game.Tests.CommandLine;

public class CommandLineTests
{
    /// <summary>
    /// Each call gets its own two writers, so a test can tell which stream a message went to and
    /// sees nothing from an earlier call.
    /// </summary>
    static (int code, string output, string error) Run(params string[] args)
    {
        StringWriter output = new();
        StringWriter error = new();
        int code = OutbreakCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The names listed under "Commands:" in a help text.</summary>
    static List<string> ListedCommands(string help) =>
        help.Split('\n')
            .SkipWhile(l => !l.StartsWith("Commands:"))
            .Skip(1)
            .TakeWhile(l => l.StartsWith("  "))
            .Select(l => l.Trim().Split(' ')[0])
            .ToList();

    [Fact]
    public void Help_lists_exactly_the_commands_that_exist()
    {
        (int code, string output, _) = Run("--help");
        Assert.Equal(0, code);
        // The comparison covers order as well as names, so a command that is added, removed or
        // moved in the help must be changed here too.
        Assert.Equal(["server", "content", "bots", "play"], ListedCommands(output));

        (code, output, _) = Run("content", "--help");
        Assert.Equal(0, code);
        Assert.Equal(["check"], ListedCommands(output));
    }

    /// <summary>
    /// In each row the first string is a piece of the expected error message and the rest become
    /// the arguments. Numeric limits are probed just outside the range: for a port from 1 to 65535
    /// the rows try 0 and 65536, then a word that is no number. The --server rows cover a missing
    /// port, a port out of range, an empty host and an IPv6 address without brackets.
    /// </summary>
    [Theory]
    [InlineData("--port must be a whole number from 1 to 65535, not '0'", "server", "--port", "0")]
    [InlineData("--port must be a whole number from 1 to 65535, not '65536'", "server", "--port", "65536")]
    [InlineData("--port must be a whole number from 1 to 65535, not 'http'", "server", "--port", "http")]
    [InlineData("--tick-rate must be a whole number from 1 to 1000, not '0'", "server", "--tick-rate", "0")]
    [InlineData("--tick-rate must be a whole number from 1 to 1000, not '1001'", "server", "--tick-rate", "1001")]
    [InlineData("--tick-rate must be a whole number from 1 to 1000, not '2.5'", "server", "--tick-rate", "2.5")]
    [InlineData("--bind must be an IP address, not 'localhost:1'", "server", "--bind", "localhost:1")]
    [InlineData("--max-connections-per-address must be a whole number from 1 to 1000, not '0'", "server", "--max-connections-per-address", "0")]
    [InlineData("--connection-key must not be empty", "server", "--connection-key", "")]
    [InlineData("Unrecognized command or argument '--colour'", "server", "--colour")]
    [InlineData("Unrecognized command or argument 'serve'", "serve")]
    [InlineData("Required command was not provided", "content")]
    [InlineData("content directory '/no/such/outbreak/dir' does not exist", "content", "check", "--content", "/no/such/outbreak/dir")]
    [InlineData("content directory '/no/such/outbreak/dir' does not exist", "server", "--content", "/no/such/outbreak/dir", "--data-dir", "/tmp")]
    [InlineData("--server must be HOST:PORT with a port from 1 to 65535, such as 127.0.0.1:7777, not 'localhost'", "bots", "--server", "localhost")]
    [InlineData("--server must be HOST:PORT with a port from 1 to 65535, such as 127.0.0.1:7777, not 'localhost:0'", "bots", "--server", "localhost:0")]
    [InlineData("--server must be HOST:PORT with a port from 1 to 65535, such as 127.0.0.1:7777, not 'localhost:65536'", "bots", "--server", "localhost:65536")]
    [InlineData("--server must be HOST:PORT with a port from 1 to 65535, such as 127.0.0.1:7777, not ':7777'", "bots", "--server", ":7777")]
    [InlineData("--server must be HOST:PORT with a port from 1 to 65535, such as 127.0.0.1:7777, not '::1:7777'", "bots", "--server", "::1:7777")]
    [InlineData("--count must be a whole number from 1 to 10000, not '0'", "bots", "--count", "0")]
    [InlineData("--count must be a whole number from 1 to 10000, not 'all'", "bots", "--count", "all")]
    [InlineData("--starts-per-second must be a whole number from 1 to 1000, not '0'", "bots", "--starts-per-second", "0")]
    [InlineData("--duration must be a number of seconds from 1 to 86400, not '0'", "bots", "--duration", "0")]
    [InlineData("--duration must be a number of seconds from 1 to 86400, not '-5'", "bots", "--duration", "-5")]
    [InlineData("--password-salt must be at least 8 bytes long (UTF-8), not 3", "bots", "--password-salt", "abc")]
    [InlineData("content directory '/no/such/outbreak/dir' does not exist", "bots", "--content", "/no/such/outbreak/dir")]
    public void A_bad_command_line_is_reported_on_stderr_with_exit_code_2(string message, params string[] args)
    {
        (int code, string output, string error) = Run(args);

        Assert.Equal(2, code);
        // Only a part is compared, so the command may print more around the message, such as usage
        // help.
        Assert.Contains(message, error);
        // Standard output must stay empty, so that a caller who pipes it never takes an error
        // message for a result.
        Assert.Equal("", output);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_created_is_a_usage_error()
    {
        // GetTempFileName creates the file, and no directory can be made beneath a regular file.
        // The failure therefore does not depend on the permissions of the user who runs the test.
        string file = Path.GetTempFileName();
        try
        {
            (int code, _, string error) = Run("server", "--data-dir", Path.Combine(file, "data"));

            Assert.Equal(2, code);
            Assert.Contains("is not usable", error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Content_check_exits_0_for_good_content_and_prints_the_summary()
    {
        using TempContent content = new(("templates/empty.yaml", "name: Marker\ntag: Respawn\n"));

        (int code, string output, _) = Run("content", "check", "--content", content.root);

        Assert.Equal(0, code);
        Assert.Contains("  templates: 1", output);
        // The closing line must be the very last output, so nothing may be printed after "No
        // errors".
        Assert.EndsWith("No errors" + Environment.NewLine, output);
    }

    [Fact]
    public void Content_check_exits_1_and_lists_every_error_with_its_position()
    {
        using TempContent content = new(
            ("items.yaml", "--- !NoSuchItem\nname: x\n"),
            ("templates/t.yaml", "name: T\ncomponents:\n  - !NoSuchComponent\n"));

        (int code, string output, _) = Run("content", "check", "--content", content.root);

        Assert.Equal(1, code);
        Assert.Contains("items.yaml:1:5: unknown definition class !NoSuchItem", output);
        Assert.Contains("templates/t.yaml:3:5: unknown component class !NoSuchComponent", output);
        // Both files are reported in one run, so the first error must not end the check.
        Assert.Contains("2 error(s)", output);
    }

    [Fact]
    public void Content_check_prints_a_count_per_kind()
    {
        using TempContent content = new(("a.yaml", "--- !TestAmmo\nname: Arrow\n--- !TestRecipe\nname: R\n"));
        StringWriter output = new();

        int code = ContentCommand.Check(content.root, output, ContentLoaderErrorTests.NewLoader());

        Assert.Equal(0, code);
        // The TestAmmo definition is counted under TestItem, which shows that counts go by kind
        // and not by concrete class. Kinds without definitions are still listed, with 0. The
        // expected text spans four lines in a fixed order, and line ends are made equal first so
        // that it also matches on Windows.
        Assert.Contains("  TestItem: 1\n  TestRecipe: 1\n  TestSkill: 0\n  templates: 0", output.ToString().Replace("\r\n", "\n"));
    }
}
