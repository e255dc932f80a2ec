/*
 * Turns the command line of the bot load test into a BotSwarmOptions record and hands it to a
 * runner. Create builds the options and a command whose action resolves the content folder, splits
 * the server text, fills the record and returns the runner's exit code. TryParseServer is used
 * twice: first by the validator of --server, which reports bad text as a parse error, then by the
 * action, which relies on that check having passed. Range limits are enforced while parsing, so
 * the action does not repeat them.
 */
using System.CommandLine;
using System.Globalization;
using Outbreak.Bots;

namespace Outbreak;

/// <summary>`outbreak bots`: headless clients that log in to a server, play for a while and log out;
/// for load tests. Progress every few seconds and a summary at the end go to the output.</summary>
public static class BotsCommand
{
    /// <summary>
    /// The port repeats CommonOptions.DefaultPort as text; change both together, or a bot run
    /// without options misses a server started with its default port.
    /// </summary>
    public const string DefaultServer = "127.0.0.1:7777";
    public const int DefaultCount = 10;
    public const double DefaultDuration = 60;
    public const int MaxCount = 10_000;
    /// <summary>
    /// Also the initial value of BotSwarmOptions.startsPerSecond, so swarms built in code without
    /// this command follow it too.
    /// </summary>
    public const int DefaultStartsPerSecond = 15;
    public const int MaxStartsPerSecond = 1000;
    public const int MaxFirstBot = 100_000;
    public const double MaxDuration = 86_400;

    /// <summary>The command; <paramref name="run"/> runs the swarm (<see cref="BotSwarm.Run"/> unless a test puts something else in its place).</summary>
    public static Command Create(TextWriter output, TextWriter error, Func<BotSwarmOptions, string, TextWriter, int>? run = null)
    {
        Option<string> server = new("--server")
        {
            Description = $"the game server to log in to (default {DefaultServer})",
            DefaultValueFactory = _ => DefaultServer,
            HelpName = "host:port",
        };
        // Reports bad text while parsing. With a parse error the command's action does not run,
        // which is what lets the action ignore TryParseServer's result.
        server.Validators.Add(r =>
        {
            string text = r.GetValueOrDefault<string>() ?? "";
            if (!TryParseServer(text, out _, out _)) r.AddError($"--server must be HOST:PORT with a port from 1 to 65535, such as {DefaultServer}, not '{text}'");
        });
        Option<int> count = CommonOptions.WholeNumber("--count", $"bots to run (1 to {MaxCount}, default {DefaultCount})", DefaultCount, 1, MaxCount);
        // Starting bots uses up the run's own duration: at 15 a second, 300 bots take about 20 s
        // to start, and a 60 s run starts about 900 however large --count is.
        Option<int> startsPerSecond = CommonOptions.WholeNumber("--starts-per-second",
            $"bots that start logging in per second (1 to {MaxStartsPerSecond}, default {DefaultStartsPerSecond})",
            DefaultStartsPerSecond, 1, MaxStartsPerSecond);
        // Swarms sharing a server need ranges that do not overlap: --first-bot 100 with --count 50
        // uses bot100 to bot149, so the next swarm starts at 150.
        Option<int> firstBot = CommonOptions.WholeNumber("--first-bot",
            $"index of the first bot's account (bot0 by default), so that several swarms can play side by side (0 to {MaxFirstBot})", 0, 0, MaxFirstBot);
        Option<string?> roundTripFile = new("--round-trip-file")
        {
            Description = "a file to write the round trips sampled after the last login to, one a line in milliseconds",
            HelpName = "path",
        };
        // Counted from the start of the swarm's clock, so logins are part of it.
        Option<double> duration = new("--duration")
        {
            Description = $"seconds the bots play before they log out (default {DefaultDuration.ToString(CultureInfo.InvariantCulture)})",
            DefaultValueFactory = _ => DefaultDuration,
            HelpName = "seconds",
            CustomParser = result =>
            {
                string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                // The test is written as !(in range) because NaN fails both comparisons and is
                // thereby refused; value < 1 || value > MaxDuration would let it through. The
                // number style takes no sign or exponent: "1.5" passes, "1e3" and "-5" do not.
                if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value) || !(value >= 1 && value <= MaxDuration))
                    result.AddError($"--duration must be a number of seconds from 1 to {MaxDuration.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
                return value;
            },
        };
        // The password is a hash of the seed and the account name, so another seed gives the same
        // account name another password.
        Option<int> seed = new("--seed")
        {
            Description = "seed of the bots' decisions and of their passwords; a rerun with the same seed logs in to the same accounts (default 0)",
            DefaultValueFactory = _ => 0,
            HelpName = "number",
        };
        Option<string> connectionKey = CommonOptions.ConnectionKey();
        Option<string?> passwordSalt = CommonOptions.PasswordSalt(
            $"the server's password salt (default {ServerSettings.DefaultPasswordSalt}, the server's default)");
        Option<string?> content = CommonOptions.Content();
        Option<string> map = new("--map")
        {
            Description = "the map the server runs, for the bots' walking: a .tmj file or the name of a map in the content's maps folder",
            DefaultValueFactory = _ => ServerSettings.DefaultMap,
            HelpName = "map",
        };
        Command command = new("bots", "Run headless bot clients that log in, play and log out again; for load tests.")
        {
            server, count, startsPerSecond, firstBot, roundTripFile, duration, seed, connectionKey, passwordSalt, content, map,
        };
        command.SetAction(parse =>
        {
            string? contentDirectory = ContentLocator.Resolve(parse.GetValue(content), out string? problem);
            if (contentDirectory == null)
            {
                error.WriteLine($"error: {problem}");
                return ExitCodes.Usage;
            }
            TryParseServer(parse.GetValue(server)!, out string host, out int port);
            // An omitted salt arrives as null and becomes the server's default here. Tick rate and
            // login timeout have no option, so they keep the record's initial values.
            BotSwarmOptions options = new(host, port, parse.GetValue(count), parse.GetValue(duration), parse.GetValue(seed),
                                          parse.GetValue(connectionKey)!, parse.GetValue(passwordSalt) ?? ServerSettings.DefaultPasswordSalt)
            {
                map = parse.GetValue(map)!,
                startsPerSecond = parse.GetValue(startsPerSecond),
                firstBot = parse.GetValue(firstBot),
                roundTripFile = parse.GetValue(roundTripFile),
            };
            return (run ?? BotSwarm.Run)(options, contentDirectory, output);
        });
        return command;
    }

    /// <summary>Splits "host:port" ("[v6 address]:port" for IPv6 addresses); false when either part is unusable.</summary>
    public static bool TryParseServer(string text, out string host, out int port)
    {
        // Set first because out parameters need a value on the early returns; host stays empty
        // unless the whole text is accepted.
        host = "";
        port = 0;
        // The last colon separates the port, since an IPv6 address has colons of its own. A result
        // of -1 means no colon and 0 means no host; both are refused.
        int colon = text.LastIndexOf(':');
        if (colon <= 0) return false;
        string hostPart = text[..colon];
        // "[::1]:7777" gives host "::1". Without brackets "::1:7777" is ambiguous, so a host part
        // that still holds a colon is refused.
        if (hostPart.StartsWith('[') && hostPart.EndsWith(']')) hostPart = hostPart[1..^1];
        else if (hostPart.Contains(':')) return false;
        if (hostPart.Length == 0 || hostPart.Any(char.IsWhiteSpace)) return false;
        // NumberStyles.None takes digits alone, so "+7777" and " 7777" fail. An out-of-range
        // number such as 70000 is left in port although the result is false, so read port only
        // after true.
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535) return false;
        host = hostPart;
        return true;
    }
}
