/*
 * Builds the command line for headless matches, checks it, and turns a run into an exit code. The
 * handler set in Build rejects bad combinations with a message and code 2 before a log file is
 * opened, then hands over to Run for offline play or RunOnline for a table. Both open the log, let
 * OfflineSelfPlay or OnlineSelfPlay play, and print the same summary from the log's counters and
 * the result. They return 0 when the result counts no errors and 1 otherwise.
 */
using System.CommandLine;
using System.Globalization;
using Dicemoor.Core;
using Dicemoor.SelfPlay;

namespace Dicemoor.Desktop.SelfPlay;

/// <summary>The "selfplay" subcommand: headless matches with a JSON Lines log and a summary.</summary>
internal static class SelfPlayCommand
{
    public static Command Build()
    {
        var players = new Option<int>("--players") { Description = "Players per match, 2 to 4.", DefaultValueFactory = _ => 4 };
        var mode = new Option<MyGameMode>("--mode") { Description = "Rule set: Classic, Master or Quick.", DefaultValueFactory = _ => MyGameMode.Classic };
        var games = new Option<int>("--games") { Description = "Matches to play.", DefaultValueFactory = _ => 1 };
        var seed = new Option<int>("--seed") { Description = "Seed of the throws; the same seed gives the same games.", DefaultValueFactory = _ => 1 };
        var output = new Option<string?>("--out") { Description = "JSON Lines file for the events (default: none)." };
        var online = new Option<bool>("--online") { Description = "Play online: a guest on an in-memory server with bots in the other seats." };
        var table = new Option<MyGameType>("--table") { Description = "Online table: TwoPlayer or FourPlayer.", DefaultValueFactory = _ => MyGameType.TwoPlayer };
        var server = new Option<string?>("--server") { Description = "Online: play against the server at this address over sockets instead of an in-memory one." };
        var match = new Option<string?>("--match") { Description = "Online with --server: processes with the same key (and mode and table) meet; others never." };
        var role = new Option<SelfPlayRole>("--role") { Description = "Online with --server: Host searches at once, Guest once the lobby lists a room.", DefaultValueFactory = _ => SelfPlayRole.Host };
        var speed = new Option<float>("--speed") { Description = "Online with --server: game time per real second at the table.", DefaultValueFactory = _ => ServerPlayOptions.DefaultSpeed };

        var command = new Command("selfplay", "Play matches headless and log every event.")
        {
            players, mode, games, seed, output, online, table, server, match, role, speed,
        };
        command.Subcommands.Add(CompareCommand.Build());
        command.SetAction(result =>
        {
            var options = new SelfPlayOptions(result.GetValue(players), result.GetValue(mode), result.GetValue(games),
                result.GetValue(seed), result.GetValue(output));
            // Checked before the offline and online paths part, so an out-of-range --players is
            // refused online too, although the table decides the count there.
            if (options.Players is < 2 or > 4 || options.Games < 1)
            {
                Console.Error.WriteLine("--players must be 2 to 4 and --games at least 1.");
                return 2;
            }
            var address = result.GetValue(server);
            if (!result.GetValue(online))
            {
                if (address == null) return Run(options, Console.Out, Console.Error);
                Console.Error.WriteLine("--server plays online: add --online.");
                return 2;
            }
            var kind = result.GetValue(table);
            // Only these two tables have a player count below, so another MyGameType value must
            // stop here.
            if (kind is not (MyGameType.TwoPlayer or MyGameType.FourPlayer))
            {
                Console.Error.WriteLine("--table must be TwoPlayer or FourPlayer.");
                return 2;
            }
            ServerPlayOptions? remote = null;
            // --role and --speed have defaults, so their values cannot show whether the user typed
            // them. A result that is not implicit can: "--speed 12" without --server is refused
            // even though 12 is the default.
            if (address == null && new Option[] { match, role, speed }.Any(o => result.GetResult(o) is { Implicit: false }))
            {
                Console.Error.WriteLine("--match, --role and --speed play against a server: add --server.");
                return 2;
            }
            if (address != null)
            {
                // The scheme test is needed besides the parse: a host name and port without a
                // scheme can parse as an absolute URI whose scheme is the host name.
                if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                {
                    Console.Error.WriteLine($"--server must be an http or https address, not \"{address}\".");
                    return 2;
                }
                // A missing key is allowed and leaves the games without a version text; an empty
                // one is refused. The letter test is ASCII only, so "café" fails.
                if (result.GetValue(match) is { } key && (key.Length is 0 or > 64 || !key.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')))
                {
                    Console.Error.WriteLine("--match must be 1 to 64 letters, digits, '-' or '_'.");
                    return 2;
                }
                // Written as a negated range so that NaN is refused as well: it fails both
                // comparisons, and a test for "too low or too high" would let it through.
                if (!(result.GetValue(speed) is > 0f and <= 100f))
                {
                    Console.Error.WriteLine("--speed must be above 0 and at most 100.");
                    return 2;
                }
                remote = new ServerPlayOptions(address, result.GetValue(match), result.GetValue(role), result.GetValue(speed));
            }
            // The table overrides --players, so the summary reports the seats really played. A
            // null remote means the in-memory server.
            return RunOnline(options with { Players = kind == MyGameType.FourPlayer ? 4 : 2 }, kind, Console.Out, Console.Error, remote);
        });
        return command;
    }

    /// <summary>
    /// An existing log file is overwritten; without a file the events go to Stream.Null, but the
    /// log still counts for the summary. The log is declared after the stream and so is disposed
    /// before it, while the stream is still open.
    /// </summary>
    public static int Run(SelfPlayOptions options, TextWriter output, TextWriter errors)
    {
        using var stream = options.OutFile == null ? Stream.Null : File.Create(options.OutFile);
        using var log = new SelfPlayLog(stream);
        var result = OfflineSelfPlay.Run(options, log, errors);
        WriteSummary(output, options, log, result);
        return result.Errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// The caller must pass options whose Players fits the table, as Build does.
    /// </summary>
    public static int RunOnline(SelfPlayOptions options, MyGameType table, TextWriter output, TextWriter errors, ServerPlayOptions? server = null)
    {
        using var stream = options.OutFile == null ? Stream.Null : File.Create(options.OutFile);
        using var log = new SelfPlayLog(stream);
        var result = OnlineSelfPlay.Run(options, table, log, errors, server);
        WriteSummary(output, options, log, result);
        return result.Errors == 0 ? 0 : 1;
    }

    private static void WriteSummary(TextWriter o, SelfPlayOptions options, SelfPlayLog log, OfflineSelfPlay.Result result)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"selfplay: {options.Mode}, {options.Players} players, seed {options.Seed}"));
        o.WriteLine(string.Create(c, $"games: {result.Games}  errors: {result.Errors}  turns: {log.Turns}  throws: {log.Throws}  moves: {log.Moves}  captures: {log.Captures}"));
        // The floor on the seconds keeps a run too short to measure from dividing by zero. 50
        // games in 4 s print 12.5.
        o.WriteLine(string.Create(c, $"games per second: {result.Games / Math.Max(result.Seconds, 1e-9):F1} ({result.Seconds:F2} s)"));
        o.WriteLine("finishing orders (player numbers, first place first):");
        // Most frequent order first; ties go by ordinal text, so equal results print in the same
        // sequence. The share is of the games in the result: 3 of 8 print 37.5 %, and zero games
        // divide by 1.
        foreach (var (order, count) in log.FinishingOrders.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal))
            o.WriteLine(string.Create(c, $"  {order,-10} {count,6}  {100.0 * count / Math.Max(1, result.Games),5:F1} %"));
    }
}
