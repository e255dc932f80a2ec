using System.CommandLine;
using System.CommandLine.Invocation;

namespace Outbreak;

/// <summary>The commands of the outbreak program and how a command line runs.</summary>
public static class OutbreakCommandLine
{
    /// <summary>The commands; <paramref name="runServer"/> takes the place of running a server (tests).</summary>
    public static RootCommand Build(TextWriter output, TextWriter error, Func<ServerSettings, IReadOnlyList<string>, int>? runServer = null,
                                    Func<Client.OutbreakGameOptions, int>? runWindow = null)
    {
        RootCommand root = new("Outbreak: a top-down 2D online role-playing game. Without a command it opens the game window at the login screen.");
        root.Subcommands.Add(ServerCommand.Create(error, runServer));
        root.Subcommands.Add(ContentCommand.Create(output, error));
        root.Subcommands.Add(BotsCommand.Create(output, error));
        root.Subcommands.Add(WindowCommand.CreatePlay(error, runWindow));
        WindowCommand.AddTo(root, error, runWindow);
        return root;
    }

    /// <summary>Parses and runs a command line. A line that does not parse, or a value out of range,
    /// is reported on <paramref name="error"/> with exit code 2.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<ServerSettings, IReadOnlyList<string>, int>? runServer = null,
                          Func<Client.OutbreakGameOptions, int>? runWindow = null)
    {
        RootCommand root = Build(output, error, runServer, runWindow);
        ParseResult parse = root.Parse(args);
        if (parse.Errors.Count > 0 && parse.Action is ParseErrorAction)
        {
            foreach (System.CommandLine.Parsing.ParseError e in parse.Errors) error.WriteLine($"error: {e.Message}");
            error.WriteLine("Run 'outbreak --help' to see the commands and their options.");
            return ExitCodes.Usage;
        }
        InvocationConfiguration configuration = new()
        {
            Output = output,
            Error = error,
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        };
        return parse.Invoke(configuration);
    }
}
