/*
 * Runs the bots command of the outbreak program as a child process against a running server, then
 * judges both by what they leave behind: exit codes, printed text and the database. RunOutbreak
 * collects the bots' output while they play and fails the test if they outlast their time limit.
 * The database is opened only after the server has ended, so the rows and the integrity check
 * describe its final state.
 */
using System.Diagnostics;

namespace Outbreak.Game.Tests.CommandLine;

public class BotsProcessTests
{
    /// <summary>Runs the outbreak executable to its end in a child process: its exit code and every line it wrote.</summary>
    static (int code, string output) RunOutbreak(TimeSpan timeout, params string[] args)
    {
        ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "outbreak.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = new() { StartInfo = start };
        ProcessOutput output = new();
        process.OutputDataReceived += (_, e) => output.Add(e.Data);
        // A null Data marks the end of the stream. It is passed on as null, because joining it to
        // the prefix would add a false "stderr: " line.
        process.ErrorDataReceived += (_, e) => output.Add(e.Data == null ? null : "stderr: " + e.Data);
        process.Start();
        // Both streams are read in the background, so the child cannot block on a full pipe while
        // this thread waits for it to exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("outbreak " + string.Join(' ', args) + " did not end in time; it wrote:\n" + string.Join("\n", output.all));
        }
        process.WaitForExit(); // drains the redirected output
        return (process.ExitCode, string.Join("\n", output.all));
    }

    [Fact]
    public void Three_bots_play_against_the_real_server_which_then_holds_their_characters_in_a_sound_database_file()
    {
        if (OperatingSystem.IsWindows()) return; // SIGTERM is a POSIX signal
        using ServerProcess server = new(ServerHostTests.TinyMap(8, 8, ("ZombieWalker", 1)), true);
        server.WaitForStart();
        Assert.NotNull(server.output.WaitFor("Listening on UDP", TimeSpan.FromSeconds(10)));

        (int code, string output) = RunOutbreak(TimeSpan.FromSeconds(60), "bots", "--server", $"127.0.0.1:{server.port}", "--count", "3",
                                                "--duration", "5", "--content", server.contentDirectory);

        Assert.True(code == 0, $"exit code {code}; the bots wrote:\n{output}\nthe server wrote:\n{string.Join("\n", server.output.all)}");
        Assert.Contains("  logins: 3, in the world: 3", output);
        Assert.Contains("  refusals: none", output);
        Assert.Contains("  disconnects: 0", output);
        // The sample count must start with 1 to 9, so a report of "0 samples" does not match: the
        // bots must have measured real round trips.
        Assert.Matches(@"round trip: median [0-9.]+ ms, p99 [0-9.]+ ms \([1-9][0-9]* samples\)", output);

        Assert.True(server.Terminate(TimeSpan.FromSeconds(10)), "the server did not stop after SIGTERM");
        Assert.Equal(0, server.exitCode);
        string database = Path.Combine(server.dataDirectory, "Database.sqlite");
        // The rows come back ordered by name, so this list must be in that order too. Each bot's
        // character bears the name of its account.
        Assert.Equal([("bot0", "bot0"), ("bot1", "bot1"), ("bot2", "bot2")], DatabaseFile.Characters(database));
        Assert.Equal("ok", DatabaseFile.IntegrityCheck(database));
    }
}
