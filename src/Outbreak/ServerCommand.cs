/*
 * Defines the server command and runs the dedicated server behind it. Create declares the options
 * and an action that checks the two folders, reads the settings file, merges both sources into one
 * ServerSettings and passes it to the runner. Run then owns the process until shutdown: it
 * installs console logging, starts a ServerHost, blocks while the host ticks, stops it and takes
 * the logging down again. Bad folders end with the usage code, while a bad settings file or a
 * failed start ends with the failure code.
 */
using System.CommandLine;
using Microsoft.Extensions.Logging;
using Outbreak.Engine.Logging;

namespace Outbreak;

/// <summary>`outbreak server`: the dedicated server, logging to the console until Ctrl+C or SIGTERM.
/// Its settings come from the command line, then the data folder's settings file, then the defaults.</summary>
public static class ServerCommand
{
    /// <summary>The command; <paramref name="run"/> runs the server with the settings and the lines to log
    /// first (<see cref="Run"/> unless a test puts something else in its place).</summary>
    public static Command Create(TextWriter error, Func<ServerSettings, IReadOnlyList<string>, int>? run = null)
    {
        Option<int> port = CommonOptions.Port();
        Option<string> dataDirectory = CommonOptions.DataDirectory();
        Option<int> tickRate = CommonOptions.TickRate();
        Option<string?> content = CommonOptions.Content();
        Option<string?> bind = CommonOptions.Bind();
        Option<string> connectionKey = CommonOptions.ConnectionKey();
        Option<int> maxConnectionsPerAddress = CommonOptions.MaxConnectionsPerAddress();
        Option<float?> saveInterval = CommonOptions.SaveInterval();
        Option<float?> combatLogoutDelay = CommonOptions.CombatLogoutDelay();
        Option<int?> characterLimit = CommonOptions.CharacterLimit();
        Option<string?> passwordSalt = CommonOptions.PasswordSalt(
            "text the clients salt password hashes with, at least 8 bytes; every client must use the same (default: the settings file's)");
        Option<string> map = new("--map")
        {
            Description = "map to load: a .tmj or .tmx file, or the name of a map in the content's maps folder",
            DefaultValueFactory = _ => ServerSettings.DefaultMap,
            HelpName = "map",
        };
        // Runs while the line is parsed, so a blank name is reported with the usage code before
        // the action touches any folder.
        map.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError("--map needs a map name or file");
        });
        Command command = new("server", "Run the dedicated server (no window) until Ctrl+C or SIGTERM.")
        {
            port, bind, connectionKey, maxConnectionsPerAddress, dataDirectory, tickRate, content, map,
            saveInterval, combatLogoutDelay, characterLimit, passwordSalt,
        };
        command.SetAction(parse =>
        {
            // Both checks write to the same problem variable. The content folder is resolved only
            // once the data folder is usable, so the message printed below belongs to the check
            // that failed first.
            string? data = DataDirectory.Prepare(parse.GetValue(dataDirectory)!, out string? problem);
            string? contentDirectory = data == null ? null : ContentLocator.Resolve(parse.GetValue(content), out problem);
            if (data == null || contentDirectory == null)
            {
                error.WriteLine($"error: {problem}");
                return ExitCodes.Usage;
            }
            ServerSettingsFile file;
            try
            {
                file = ServerSettingsFile.Read(data);
            }
            catch (ServerSettingsFileException e)
            {
                error.WriteLine($"error: {e.Message}");
                error.WriteLine("The server does not start.");
                return ExitCodes.Failure;
            }
            ServerSettings settings = file.ApplyTo(new ServerSettings(parse.GetValue(port), data, parse.GetValue(tickRate), contentDirectory,
                                                                      parse.GetValue(bind), parse.GetValue(connectionKey)!, parse.GetValue(map)!,
                                                                      parse.GetValue(maxConnectionsPerAddress)));
            // These four options are nullable, and null means the option was not given. With 120
            // in the settings file, a save interval option of 30 gives 30; without the option the
            // 120 stays.
            settings = settings with
            {
                saveInterval = parse.GetValue(saveInterval) ?? settings.saveInterval,
                combatLogoutDelay = parse.GetValue(combatLogoutDelay) ?? settings.combatLogoutDelay,
                characterLimit = parse.GetValue(characterLimit) ?? settings.characterLimit,
                passwordSalt = parse.GetValue(passwordSalt) ?? settings.passwordSalt,
            };
            // Handed over as text rather than logged here, because Run installs the log factory
            // only later.
            string settingsLine = file.created
                ? $"Settings file {file.path} was missing: written with the defaults"
                : $"Settings from {file.path}";
            return (run ?? Run)(settings, [settingsLine]);
        });
        return command;
    }

    /// <summary>Runs the server until Ctrl+C or SIGTERM, logging <paramref name="firstLines"/> before it starts.</summary>
    public static int Run(ServerSettings settings, IReadOnlyList<string> firstLines)
    {
        QueuedLineWriter console = ServerConsoleFormatter.CreateConsoleWriter();
        ILoggerFactory factory = ServerConsoleFormatter.CreateFactory(console);
        // Must come before the first log line and host.Start, which reports its reasons for
        // failing only through Log.
        Log.factory = factory;
        try
        {
            foreach (string line in firstLines) Log.Info(line);
            using ShutdownSignal shutdown = new();
            ServerHost host = new(settings);
            // No Stop is needed here: a failed Start stops its own listener and leaves world null,
            // which makes Stop return at once.
            if (!host.Start()) return ExitCodes.Failure;
            // Blocks this thread until the token is cancelled; only then does Stop save the online
            // players.
            host.Run(shutdown.token);
            host.Stop();
            return ExitCodes.Success;
        }
        finally
        {
            // Taken down in reverse order of creation: Log lets go of the factory first, and the
            // console writer goes last because the factory's provider writes to it.
            Log.factory = null;
            factory.Dispose();
            console.Dispose(); // writes out the queued lines, unless the console stays blocked
        }
    }
}
