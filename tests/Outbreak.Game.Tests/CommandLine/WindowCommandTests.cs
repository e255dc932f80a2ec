/*
 * Runs the command line with a callback in place of the window and checks the options that the
 * window would get. Run returns the exit code, the options the callback saw and the error text.
 * Options that are still null mean that the callback was never reached.
 */
using Outbreak.Client;
using Outbreak.Engine.Settings;

namespace Outbreak.Game.Tests.CommandLine;

/// <summary>The window's command lines, with the window replaced by a recorder.</summary>
public class WindowCommandTests
{
    static (int code, OutbreakGameOptions? options, string error) Run(params string[] args)
    {
        OutbreakGameOptions? seen = null;
        StringWriter error = new();
        int code = OutbreakCommandLine.Run(args, new StringWriter(), error, runWindow: o =>
        {
            seen = o;
            return 0;
        });
        return (code, seen, error.ToString());
    }

    [Fact]
    public void No_command_opens_the_window_with_the_local_server_and_the_data_folders_settings()
    {
        // Only the name is made here, not the folder; the random part keeps parallel runs apart,
        // and the clean-up checks for existence because the command may not have created it.
        string data = Path.Combine(Path.GetTempPath(), "outbreak-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int code, OutbreakGameOptions? options, string error) = Run("--data-dir", data, "--port", "7788");
            Assert.True(code == 0, error);
            Assert.NotNull(options);
            Assert.Equal(Path.Combine(data, SettingsStore.FileName), options!.settingsPath);
            Assert.Equal([("Local", "127.0.0.1", 7788)], options.servers.Select(s => (s.name, s.ip, s.port)));
            Assert.Null(options.preferredServer);
            // Only its presence is checked; it is not called, so no server starts in this test.
            Assert.NotNull(options.startServer);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Play_puts_its_server_first_and_preselects_it()
    {
        string data = Path.Combine(Path.GetTempPath(), "outbreak-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int code, OutbreakGameOptions? options, string error) = Run("play", "--server", "game.example:9000", "--data-dir", data);
            Assert.True(code == 0, error);
            // The address is split at the colon into host and port, while the entry's name keeps
            // it as typed.
            Assert.Equal(("game.example:9000", "game.example", 9000), (options!.servers[0].name, options.servers[0].ip, options.servers[0].port));
            // The preselection goes by name, so it must equal the name of the first entry.
            Assert.Equal("game.example:9000", options.preferredServer);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// 'localhost' is refused because it has no port; the second case leaves out the option
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData("--server must be HOST:PORT with a port from 1 to 65535, such as 127.0.0.1:7777, not 'localhost'", "play", "--server", "localhost")]
    [InlineData("Option '--server' is required", "play")]
    public void Bad_play_lines_are_refused_without_opening_a_window(string message, params string[] args)
    {
        (int code, OutbreakGameOptions? options, string error) = Run(args);
        Assert.Equal(2, code);
        Assert.Null(options);
        Assert.Contains(message, error);
    }
}
