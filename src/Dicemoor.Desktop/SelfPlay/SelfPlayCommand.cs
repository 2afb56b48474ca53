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

        var command = new Command("selfplay", "Play offline matches headless and log every event.") { players, mode, games, seed, output, online, table };
        command.SetAction(result =>
        {
            var options = new SelfPlayOptions(result.GetValue(players), result.GetValue(mode), result.GetValue(games),
                result.GetValue(seed), result.GetValue(output));
            if (options.Players is < 2 or > 4 || options.Games < 1)
            {
                Console.Error.WriteLine("--players must be 2 to 4 and --games at least 1.");
                return 2;
            }
            if (!result.GetValue(online)) return Run(options, Console.Out, Console.Error);
            var kind = result.GetValue(table);
            if (kind is not (MyGameType.TwoPlayer or MyGameType.FourPlayer))
            {
                Console.Error.WriteLine("--table must be TwoPlayer or FourPlayer.");
                return 2;
            }
            return RunOnline(options with { Players = kind == MyGameType.FourPlayer ? 4 : 2 }, kind, Console.Out, Console.Error);
        });
        return command;
    }

    public static int Run(SelfPlayOptions options, TextWriter output, TextWriter errors)
    {
        using var stream = options.OutFile == null ? Stream.Null : File.Create(options.OutFile);
        using var log = new SelfPlayLog(stream);
        var result = OfflineSelfPlay.Run(options, log, errors);
        WriteSummary(output, options, log, result);
        return result.Errors == 0 ? 0 : 1;
    }

    public static int RunOnline(SelfPlayOptions options, MyGameType table, TextWriter output, TextWriter errors)
    {
        using var stream = options.OutFile == null ? Stream.Null : File.Create(options.OutFile);
        using var log = new SelfPlayLog(stream);
        var result = OnlineSelfPlay.Run(options, table, log, errors);
        WriteSummary(output, options, log, result);
        return result.Errors == 0 ? 0 : 1;
    }

    private static void WriteSummary(TextWriter o, SelfPlayOptions options, SelfPlayLog log, OfflineSelfPlay.Result result)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"selfplay: {options.Mode}, {options.Players} players, seed {options.Seed}"));
        o.WriteLine(string.Create(c, $"games: {result.Games}  errors: {result.Errors}  turns: {log.Turns}  throws: {log.Throws}  moves: {log.Moves}  captures: {log.Captures}"));
        o.WriteLine(string.Create(c, $"games per second: {result.Games / Math.Max(result.Seconds, 1e-9):F1} ({result.Seconds:F2} s)"));
        o.WriteLine("finishing orders (player numbers, first place first):");
        foreach (var (order, count) in log.FinishingOrders.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal))
            o.WriteLine(string.Create(c, $"  {order,-10} {count,6}  {100.0 * count / Math.Max(1, result.Games),5:F1} %"));
    }
}
