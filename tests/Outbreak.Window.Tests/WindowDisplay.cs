using System.Diagnostics;

namespace Outbreak.Window.Tests;

/// <summary>
/// The X display the window tests draw on: the one in DISPLAY, or else a private Xvfb server this
/// process starts (and stops when it exits). Where neither exists the window tests are skipped
/// with <see cref="unavailableReason"/>.
/// </summary>
public static class WindowDisplay
{
    static readonly Lazy<string?> problem = new(Prepare);

    /// <summary>Null when a display is ready; otherwise why the window tests cannot run.</summary>
    public static string? unavailableReason => problem.Value;

    static Process? xvfb;

    static string? Prepare()
    {
        if (!OperatingSystem.IsLinux())
            return OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? null : "window tests need a desktop";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        string? binary = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (binary == null) return "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
        for (int number = 90 + Environment.ProcessId % 50; number < 250; number++)
        {
            if (InUse(number)) continue;
            Process started = Process.Start(new ProcessStartInfo(binary, $":{number} -screen 0 1600x900x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            started.ErrorDataReceived += (_, _) => { };
            started.BeginErrorReadLine();
            started.BeginOutputReadLine();
            Stopwatch waited = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && !started.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(50);
            if (started.HasExited || !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                if (!started.HasExited) started.Kill();
                continue;
            }
            xvfb = started;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            // The window library reads the process environment natively, which the managed
            // environment does not write to.
            Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
            _ = setenv("DISPLAY", $":{number}", 1);
            return null;
        }
        return "no display: Xvfb could not start";
    }

    /// <summary>A display number is taken while the server named in its lock file runs; a lock left
    /// by a server that was killed is stale, and a new server takes the number over.</summary>
    static bool InUse(int number)
    {
        string lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{number}");
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    static void Stop()
    {
        try
        {
            if (xvfb is { HasExited: false }) xvfb.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }
}

/// <summary>A test that opens the game window; skipped, saying why, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowDisplay.unavailableReason is { } reason) Skip = "window test skipped: " + reason;
    }
}
