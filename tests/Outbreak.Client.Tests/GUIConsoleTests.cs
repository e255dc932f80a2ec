/*
 * Exercises the in-game log console: its entry limit, how it treats severities and stack traces,
 * its link to the program's log and its hot key. Some tests add entries directly with AddLog;
 * others write through the static Log or feed key states and step the world, as the running game
 * would. The constructor attaches a fresh console to a new world for each test case.
 */
using System.Numerics;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Input;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Game.Foundation;

namespace Outbreak.Client.Tests;

// Reads the process-wide input and log: every console test lives in this one class, and the
// assembly runs its tests one at a time.
public class GUIConsoleTests
{
    readonly World world = new();
    readonly GUIConsole console;

    public GUIConsoleTests() => console = world.Create("Console").AddComponent<GUIConsole>();

    [Fact]
    public void The_entry_past_the_limit_drops_the_oldest_and_scrolls_to_the_end()
    {
        for (int i = 1; i <= 51; i++) console.AddLog("line " + i, "", LogSeverity.Log);

        LogEntry[] entries = console.Entries();
        Assert.Equal(50, entries.Length);
        Assert.Equal("line 2", entries[0].message);
        Assert.Equal("line 51", entries[^1].message);
        // The largest float lies beyond any real content height and so serves as "scrolled to the
        // end".
        Assert.Equal(float.MaxValue, console.scroll.Y);
    }

    [Theory]
    [InlineData(LogSeverity.Error, true)]
    [InlineData(LogSeverity.Exception, true)]
    [InlineData(LogSeverity.Assert, false)]
    [InlineData(LogSeverity.Warning, false)]
    [InlineData(LogSeverity.Log, false)]
    public void Errors_and_exceptions_open_the_console_with_their_stack_trace(LogSeverity type, bool isError)
    {
        // The trace is passed for all severities, but only Error and Exception append it after a
        // line break and open the console. Assert counts as neither.
        console.AddLog("boom", "at Zombie.Bite()", type);

        LogEntry entry = Assert.Single(console.Entries());
        Assert.Equal(type, entry.type);
        Assert.Equal(isError ? "boom\nat Zombie.Bite()" : "boom", entry.message);
        Assert.Equal(isError, console.visible);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n ")]
    public void A_blank_stack_trace_is_not_appended(string stackTrace)
    {
        console.AddLog("boom", stackTrace, LogSeverity.Error);

        Assert.Equal("boom", Assert.Single(console.Entries()).message);
        Assert.True(console.visible);
    }

    [Fact]
    public void Errors_of_the_program_log_arrive_with_the_caller_in_their_stack_trace()
    {
        // The log is process-wide, so a unique marker picks out this test's own lines.
        string marker = Guid.NewGuid().ToString();
        Log.Warning("warn " + marker);
        Log.Error("error " + marker);

        LogEntry[] mine = console.Entries().Where(e => e.message.Contains(marker)).ToArray();
        Assert.Equal(2, mine.Length);
        // Exact equality shows that a warning gets no trace, while the error below continues after
        // a line break.
        Assert.Equal("warn " + marker, mine[0].message);
        Assert.StartsWith("error " + marker + "\n", mine[1].message);
        Assert.Contains(nameof(Errors_of_the_program_log_arrive_with_the_caller_in_their_stack_trace), mine[1].message);
        // The trace should lead to the code that logged, so frames of the console and of the
        // logger itself must not appear in it.
        Assert.DoesNotContain("Presentation.GUIConsole.", mine[1].message);
        Assert.DoesNotContain("Logging.Log.", mine[1].message);
        Assert.True(console.visible);
    }

    [Fact]
    public void A_destroyed_console_no_longer_listens()
    {
        // Destroying the object must end the subscription to the log; otherwise the line logged
        // below would still be added.
        world.Destroy(console.gameObject);
        string marker = Guid.NewGuid().ToString();

        Log.Info(marker);

        Assert.DoesNotContain(console.Entries(), e => e.message == marker);
    }

    [Fact]
    public void The_hot_key_toggles_the_console()
    {
        InputState input = new();
        // The console reads its keys from this static state, so it must be set before the world
        // steps.
        InputState.current = input;
        console.hotKey = KeyCode.BackQuote;

        input.SetKey(KeyCode.BackQuote, true);
        world.Step(1f / 60);
        Assert.True(console.visible);

        // BeginFrame ends the "just pressed" state while the key stays down, so a held key must
        // not toggle again.
        input.BeginFrame();
        world.Step(1f / 60);
        Assert.True(console.visible);

        input.SetKey(KeyCode.BackQuote, false);
        input.BeginFrame();
        // F12 is the default hot key, replaced above. If it still toggled as well, the two presses
        // would cancel out and leave the console open.
        input.SetKey(KeyCode.F12, true);
        input.SetKey(KeyCode.BackQuote, true);
        world.Step(1f / 60);
        Assert.False(console.visible);
    }

    [Theory]
    [InlineData(LogSeverity.Error, 1f, 0f, 0f)]
    [InlineData(LogSeverity.Exception, 1f, 0f, 0f)]
    [InlineData(LogSeverity.Warning, 1f, 0.92f, 0.016f)]
    [InlineData(LogSeverity.Assert, 1f, 1f, 1f)]
    [InlineData(LogSeverity.Log, 1f, 1f, 1f)]
    public void Entries_are_coloured_by_severity(LogSeverity type, float r, float g, float b)
    {
        Assert.Equal(new Vector4(r, g, b, 1), GUIConsole.ColorOf(type));
    }

    [Fact]
    public void The_defaults_match_a_fresh_console()
    {
        Assert.Equal((150, 50, KeyCode.F12, false, Vector2.Zero), (console.height, console.maxLogCount, console.hotKey, console.visible, console.scroll));
        Assert.Empty(console.log);
    }
}
