using System.CommandLine;
using Microsoft.Extensions.Logging;
using Outbreak.Engine.Logging;

namespace Outbreak;

/// <summary>`outbreak server`: the dedicated server, logging to the console until Ctrl+C or SIGTERM.</summary>
public static class ServerCommand
{
    public static Command Create(TextWriter error)
    {
        Option<int> port = CommonOptions.Port();
        Option<string> dataDirectory = CommonOptions.DataDirectory();
        Option<int> tickRate = CommonOptions.TickRate();
        Option<string?> content = CommonOptions.Content();
        Option<string?> bind = CommonOptions.Bind();
        Option<string> connectionKey = CommonOptions.ConnectionKey();
        Option<int> maxConnectionsPerAddress = CommonOptions.MaxConnectionsPerAddress();
        Option<string> map = new("--map")
        {
            Description = "map to load: a .tmj or .tmx file, or the name of a map in the content's maps folder",
            DefaultValueFactory = _ => ServerSettings.DefaultMap,
            HelpName = "map",
        };
        map.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError("--map needs a map name or file");
        });
        Command command = new("server", "Run the dedicated server (no window) until Ctrl+C or SIGTERM.")
        {
            port, bind, connectionKey, maxConnectionsPerAddress, dataDirectory, tickRate, content, map,
        };
        command.SetAction(parse =>
        {
            string? data = DataDirectory.Prepare(parse.GetValue(dataDirectory)!, out string? problem);
            string? contentDirectory = data == null ? null : ContentLocator.Resolve(parse.GetValue(content), out problem);
            if (data == null || contentDirectory == null)
            {
                error.WriteLine($"error: {problem}");
                return ExitCodes.Usage;
            }
            return Run(new ServerSettings(parse.GetValue(port), data, parse.GetValue(tickRate), contentDirectory,
                                          parse.GetValue(bind), parse.GetValue(connectionKey)!, parse.GetValue(map)!,
                                          parse.GetValue(maxConnectionsPerAddress)));
        });
        return command;
    }

    public static int Run(ServerSettings settings)
    {
        QueuedLineWriter console = ServerConsoleFormatter.CreateConsoleWriter();
        ILoggerFactory factory = ServerConsoleFormatter.CreateFactory(console);
        Log.factory = factory;
        try
        {
            using ShutdownSignal shutdown = new();
            ServerHost host = new(settings);
            if (!host.Start()) return ExitCodes.Failure;
            host.Run(shutdown.token);
            host.Stop();
            return ExitCodes.Success;
        }
        finally
        {
            Log.factory = null;
            factory.Dispose();
            console.Dispose(); // writes out the queued lines, unless the console stays blocked
        }
    }
}
