using System.Diagnostics;

namespace Outbreak.Bench.Bots;

/// <summary>
/// `outbreak bots` in a process of its own (any build, given its outbreak.dll). Every line it writes
/// is echoed with a margin and kept with the moment it arrived on the caller's clock, so that the
/// scenario can find when the bots reached a stage. Disposing kills the process if it still runs.
/// </summary>
sealed class BotsProcess : IDisposable
{
    readonly Process process;
    readonly Func<double> clock;
    readonly List<(double at, string text)> lines = new();

    public BotsProcess(string outbreakDll, IEnumerable<string> arguments, Func<double> clock)
    {
        this.clock = clock;
        ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The bots run with their build's garbage collector, whatever this process was given to try.
        foreach (string setting in GcMode.EnvironmentSettings) start.Environment.Remove(setting);
        start.ArgumentList.Add(outbreakDll);
        start.ArgumentList.Add("bots");
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data == null ? null : "stderr: " + e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool hasExited => process.HasExited;

    public int exitCode => process.ExitCode;

    void Line(string? text)
    {
        if (text == null) return;
        lock (lines)
        {
            lines.Add((clock(), text));
            Monitor.PulseAll(lines);
        }
        Console.WriteLine("  | " + text);
    }

    /// <summary>The first line that starts with <paramref name="prefix"/> and when it arrived; null when
    /// none came within <paramref name="timeout"/> or the process ended without one.</summary>
    public (double at, string text)? WaitForLine(string prefix, TimeSpan timeout)
    {
        Stopwatch waited = Stopwatch.StartNew();
        lock (lines)
        {
            while (true)
            {
                foreach ((double at, string text) line in lines)
                    if (line.text.StartsWith(prefix, StringComparison.Ordinal)) return line;
                TimeSpan left = timeout - waited.Elapsed;
                if (left <= TimeSpan.Zero || process.HasExited && waited.Elapsed > TimeSpan.FromSeconds(1)) return null;
                Monitor.Wait(lines, TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, 200)));
            }
        }
    }

    /// <summary>Every line so far, one per line.</summary>
    public string Output()
    {
        lock (lines) return string.Join("\n", lines.Select(l => l.text));
    }

    /// <summary>Waits for the process to end and its output to be read; false when it did not end in time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // drains the redirected output
        return true;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // it never started
        }
        process.Dispose();
    }
}
