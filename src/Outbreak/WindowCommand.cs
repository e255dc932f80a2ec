using System.CommandLine;
using Microsoft.Extensions.Logging;
using Outbreak.Client;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Settings;
using Outbreak.Game.Net;

namespace Outbreak;

/// <summary>
/// `outbreak` with no command, and `outbreak play --server HOST:PORT`: the game in a desktop window
/// at the login screen. Its Host button runs a server in the same process on the data folder's
/// database, with the settings of its server.yaml.
/// </summary>
public static class WindowCommand
{
    /// <summary>Adds the window's options and action to the root command (no command given).</summary>
    public static void AddTo(RootCommand root, TextWriter error, Func<OutbreakGameOptions, int>? run = null)
    {
        WindowOptionSet options = new();
        foreach (Option option in options.all) root.Options.Add(option);
        root.SetAction(parse => Start(parse, options, null, error, run));
    }

    /// <summary>`play`: the window at the login screen of one server.</summary>
    public static Command CreatePlay(TextWriter error, Func<OutbreakGameOptions, int>? run = null)
    {
        WindowOptionSet options = new();
        Option<string> server = new("--server")
        {
            Description = "the game server to log in to, HOST:PORT",
            HelpName = "host:port",
            Required = true,
        };
        server.Validators.Add(r =>
        {
            string text = r.GetValueOrDefault<string>() ?? "";
            if (!BotsCommand.TryParseServer(text, out _, out _)) r.AddError($"--server must be HOST:PORT with a port from 1 to 65535, such as 127.0.0.1:7777, not '{text}'");
        });
        Command command = new("play", "Open the game window at the login screen of a server.") { server };
        foreach (Option option in options.all) command.Options.Add(option);
        command.SetAction(parse =>
        {
            string text = parse.GetValue(server)!;
            BotsCommand.TryParseServer(text, out string host, out int port);
            return Start(parse, options, new ServerInfo(text, host, port), error, run);
        });
        return command;
    }

    static int Start(ParseResult parse, WindowOptionSet options, ServerInfo? chosen, TextWriter error, Func<OutbreakGameOptions, int>? run)
    {
        string? data = DataDirectory.Prepare(parse.GetValue(options.dataDirectory)!, out string? problem);
        string? contentDirectory = data == null ? null : ContentLocator.Resolve(parse.GetValue(options.content), out problem);
        if (data == null || contentDirectory == null)
        {
            error.WriteLine($"error: {problem}");
            return ExitCodes.Usage;
        }
        int hostPort = parse.GetValue(options.port);
        List<ServerInfo> servers = [new ServerInfo("Local", "127.0.0.1", hostPort)];
        if (chosen != null) servers.Insert(0, chosen);
        OutbreakGameOptions game = new()
        {
            contentDirectory = contentDirectory,
            settingsPath = Path.Combine(data, SettingsStore.FileName),
            servers = servers,
            preferredServer = chosen?.name,
            startServer = () => StartHostedServer(data, contentDirectory, hostPort, error),
        };
        return (run ?? Run)(game);
    }

    /// <summary>The embedded server of Host and Dedicated, with the data folder's server.yaml.</summary>
    static IEmbeddedServer? StartHostedServer(string data, string contentDirectory, int port, TextWriter error)
    {
        ServerSettingsFile file;
        try
        {
            file = ServerSettingsFile.Read(data);
        }
        catch (ServerSettingsFileException e)
        {
            Log.Error(e.Message);
            return null;
        }
        ServerSettings settings = file.ApplyTo(new ServerSettings(port, data, CommonOptions.DefaultTickRate, contentDirectory));
        return HostedServer.Start(settings);
    }

    /// <summary>Runs the window until it closes; logs go to the console as the server's do.</summary>
    public static int Run(OutbreakGameOptions options)
    {
        QueuedLineWriter console = ServerConsoleFormatter.CreateConsoleWriter();
        ILoggerFactory factory = ServerConsoleFormatter.CreateFactory(console);
        Log.factory = factory;
        try
        {
            using OutbreakGame game = new(options);
            game.Run();
            return game.startError == null ? ExitCodes.Success : ExitCodes.Failure;
        }
        catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException)
        {
            Log.Error("Cannot open the game window: " + e.Message + ". 'outbreak server' runs the server without a window.");
            return ExitCodes.Failure;
        }
        finally
        {
            Log.factory = null;
            factory.Dispose();
            console.Dispose();
        }
    }

    /// <summary>The options of the window commands, made fresh for each command.</summary>
    sealed class WindowOptionSet
    {
        public readonly Option<int> port = CommonOptions.WholeNumber("--port", "UDP port the Host button's server listens on (1 to 65535)", CommonOptions.DefaultPort, 1, 65535);
        public readonly Option<string> dataDirectory = CommonOptions.DataDirectory();
        public readonly Option<string?> content = CommonOptions.Content();

        public IEnumerable<Option> all => [port, dataDirectory, content];
    }
}
