using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Outbreak.Bench.Floods;

/// <summary>
/// A real `outbreak server` process (any build of it, given its outbreak.dll) on a free port of
/// 127.0.0.1 with a fresh data folder. Its output is read and counted so that it never blocks; its
/// memory is read from /proc. Disposing kills it and removes the folder.
/// </summary>
sealed class ServerUnderAttack : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "outbreak-flood-" + Guid.NewGuid().ToString("N"));
    readonly Process process;
    readonly ManualResetEventSlim listening = new();
    int lines;

    public ServerUnderAttack(string serverDll, string content)
    {
        port = FreeUdpPort();
        ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[serverDll, "server", "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                                          "--data-dir", Path.Combine(folder, "data"), "--content", content])
            start.ArgumentList.Add(arg);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Wait(TimeSpan.FromSeconds(120))) throw new InvalidOperationException("the server did not start listening");
    }

    public int port { get; }

    public bool hasExited => process.HasExited;

    /// <summary>Lines the server wrote so far.</summary>
    public int linesWritten => Volatile.Read(ref lines);

    /// <summary>A size of /proc/PID/status in MiB: "VmRSS" (resident now) or "VmHWM" (the peak so far).</summary>
    public double MemoryMiB(string field)
    {
        try
        {
            string line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith(field + ":", StringComparison.Ordinal));
            return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            return double.NaN; // the process has gone
        }
    }

    void Line(string? text)
    {
        if (text == null) return;
        Interlocked.Increment(ref lines);
        if (text.Contains("Listening on UDP", StringComparison.Ordinal)) listening.Set();
    }

    static int FreeUdpPort()
    {
        using Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
