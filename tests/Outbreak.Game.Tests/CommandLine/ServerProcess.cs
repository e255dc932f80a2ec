using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Outbreak.Game.Tests.CommandLine;

/// <summary>
/// The real `outbreak server` executable in a child process, with a fresh data and content folder,
/// its output collected line by line (or, with <c>readOutput</c> false, left unread in its pipe until
/// <see cref="StartReadingOutput"/>). Disposing kills it if it still runs and removes the folders.
/// </summary>
sealed class ServerProcess : IDisposable
{
    const int SIGTERM = 15;
    const int SIGKILL = 9;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    readonly string folder;
    readonly bool ownsFolder;
    readonly Process process;

    public ServerProcess(bool readOutput = true, params string[] extraArguments) : this(null, readOutput, extraArguments)
    {
    }

    /// <param name="worldMap">The text of the world map; when given, the content folder also gets the
    /// repository's definitions and templates (the player classes, the zombies), so clients can play.</param>
    public ServerProcess(string? worldMap, bool readOutput, params string[] extraArguments)
        : this(Path.Combine(Path.GetTempPath(), "outbreak-server-" + Guid.NewGuid().ToString("N")), true, worldMap, readOutput, extraArguments)
    {
    }

    /// <summary>A server on the data and content of <paramref name="sharedFolder"/>, which it keeps: a
    /// server started again on the same folder finds the database file of the one before. The content
    /// is written on the first start only.</summary>
    public ServerProcess(string sharedFolder, string worldMap, params string[] extraArguments)
        : this(sharedFolder, false, worldMap, true, extraArguments)
    {
    }

    ServerProcess(string folder, bool ownsFolder, string? worldMap, bool readOutput, string[] extraArguments)
    {
        this.folder = folder;
        this.ownsFolder = ownsFolder;
        dataDirectory = Path.Combine(folder, "data");
        contentDirectory = Path.Combine(folder, "content");
        string content = contentDirectory;
        bool firstStart = !Directory.Exists(content);
        Directory.CreateDirectory(Path.Combine(content, "maps"));
        if (worldMap != null && firstStart) CopyShippedContent(content);
        File.WriteAllText(Path.Combine(content, "maps", "world.tmj"), worldMap ?? ServerHostTests.TinyMap()); // the server needs a map
        port = FreeUdpPort();
        ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "outbreak.dll"), "server",
                                          "--data-dir", dataDirectory, "--port", port.ToString(), "--content", content, .. extraArguments])
            start.ArgumentList.Add(arg);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => output.Add(e.Data);
        process.ErrorDataReceived += (_, e) => output.Add(e.Data == null ? null : "stderr: " + e.Data);
        process.Start();
        if (readOutput) StartReadingOutput();
        process.BeginErrorReadLine();
    }

    /// <summary>The repository's content without its maps.</summary>
    static void CopyShippedContent(string target)
    {
        string shipped = ContentLocator.Find() ?? throw new InvalidOperationException("the repository's content folder was not found");
        foreach (string file in Directory.EnumerateFiles(shipped, "*.yaml", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(shipped, file);
            if (relative.StartsWith("maps", StringComparison.Ordinal)) continue;
            string copy = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    /// <summary>The content folder the server loads.</summary>
    public string contentDirectory { get; }

    /// <summary>Starts collecting the standard output (once).</summary>
    public void StartReadingOutput()
    {
        if (readingOutput) return;
        readingOutput = true;
        process.BeginOutputReadLine();
    }

    bool readingOutput;

    /// <summary>The operating system's process id.</summary>
    public int processId => process.Id;

    /// <summary>A size line of /proc/PID/status in bytes, e.g. "VmRSS" (resident now) or "VmHWM" (the peak).</summary>
    public long MemoryBytes(string field)
    {
        string line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith(field + ":", StringComparison.Ordinal));
        return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    public string dataDirectory { get; }

    public int port { get; }

    public ProcessOutput output { get; } = new();

    public bool hasExited => process.HasExited;

    public int exitCode => process.ExitCode;

    /// <summary>The start line, failing the test with the server's output when it does not come.</summary>
    public string WaitForStart()
    {
        string? started = output.WaitFor("Server started", TimeSpan.FromSeconds(60));
        Assert.True(started != null, "no start line; the server wrote: " + string.Join("\n", output.all));
        return started;
    }

    /// <summary>Sends SIGTERM; true when the process then ended within the timeout.</summary>
    public bool Terminate(TimeSpan timeout)
    {
        Assert.Equal(0, kill(process.Id, SIGTERM));
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // drains the redirected output
        return true;
    }

    /// <summary>Sends SIGKILL and waits until the process is gone: no clean-up of any kind runs.</summary>
    public void KillAbruptly()
    {
        if (!process.HasExited) Assert.Equal(0, kill(process.Id, SIGKILL));
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        if (ownsFolder) Directory.Delete(folder, recursive: true);
    }

    /// <summary>A UDP port free on every address, below the range the system hands out to sockets
    /// bound to port 0: a port from that range could be given to another test's socket between this
    /// check and the server's own bind.</summary>
    static int FreeUdpPort()
    {
        Random random = new();
        for (int attempt = 0; ; attempt++)
        {
            int candidate = random.Next(20000, 32000);
            if (IsFree(candidate, AddressFamily.InterNetwork, IPAddress.Any) &&
                (!Socket.OSSupportsIPv6 || IsFree(candidate, AddressFamily.InterNetworkV6, IPAddress.IPv6Any)))
                return candidate;
            if (attempt > 200) throw new InvalidOperationException("no free UDP port found between 20000 and 32000");
        }
    }

    static bool IsFree(int port, AddressFamily family, IPAddress any)
    {
        try
        {
            using Socket socket = new(family, SocketType.Dgram, ProtocolType.Udp);
            if (family == AddressFamily.InterNetworkV6) socket.DualMode = false;
            socket.Bind(new IPEndPoint(any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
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
