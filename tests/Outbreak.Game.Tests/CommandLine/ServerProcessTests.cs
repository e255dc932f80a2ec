using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Outbreak.Game.Tests.CommandLine;

public class ServerProcessTests
{
    const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [Fact]
    public void The_server_stops_cleanly_within_two_seconds_of_SIGTERM()
    {
        if (OperatingSystem.IsWindows()) return; // SIGTERM is a POSIX signal

        string folder = Path.Combine(Path.GetTempPath(), "outbreak-server-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(folder, "data");
        string content = Path.Combine(folder, "content");
        Directory.CreateDirectory(content);
        try
        {
            ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "outbreak.dll"), "server",
                                              "--data-dir", data, "--port", FreePort().ToString(), "--content", content])
                start.ArgumentList.Add(arg);
            ProcessOutput lines = new();
            using Process process = new() { StartInfo = start };
            process.OutputDataReceived += (_, e) => lines.Add(e.Data);
            process.ErrorDataReceived += (_, e) => lines.Add(e.Data == null ? null : "stderr: " + e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                string? started = lines.WaitFor("Server started", TimeSpan.FromSeconds(60));
                Assert.True(started != null, "no start line; the server wrote: " + string.Join("\n", lines.all));
                Assert.Contains("INFO", started);
                Assert.Contains("30 ticks per second", started);
                Assert.Contains(data, started);
                Assert.True(Directory.Exists(data));

                Assert.Equal(0, kill(process.Id, SIGTERM));

                Assert.True(process.WaitForExit(TimeSpan.FromSeconds(2)), "the server did not stop within 2 seconds of SIGTERM");
                process.WaitForExit(); // drains the redirected output
                Assert.Equal(0, process.ExitCode);
                Assert.Contains(lines.all, l => l.Contains("INFO") && l.Contains("Server stopped after"));
            }
            finally
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static int FreePort()
    {
        using Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}

/// <summary>The lines a child process writes, collected from its output events.</summary>
sealed class ProcessOutput
{
    readonly List<string> lines = new();

    public string[] all
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public void Add(string? line)
    {
        if (line == null) return;
        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    /// <summary>The first line containing the text, waiting for it up to the timeout.</summary>
    public string? WaitFor(string text, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        lock (lines)
        {
            while (true)
            {
                string? found = lines.FirstOrDefault(l => l.Contains(text));
                if (found != null) return found;
                TimeSpan left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                Monitor.Wait(lines, left);
            }
        }
    }
}
