using Dicemoor.Core;
using Dicemoor.SelfPlay;

namespace Dicemoor.Bench;

/// <summary>Offline matches per second through the real table, headless, for each rule set with four players.</summary>
internal static class OfflineMatches
{
    public static int Run(string[] args)
    {
        var games = args.Length > 0 && int.TryParse(args[0], out var g) ? g : 50;
        foreach (var mode in Enum.GetValues<MyGameMode>())
        {
            using var log = new SelfPlayLog(Stream.Null);
            var result = OfflineSelfPlay.Run(new SelfPlayOptions(4, mode, games, 1, null), log, Console.Error);
            Console.WriteLine($"offline {mode,-7}: {result.Games} matches in {result.Seconds:F2} s = {result.Games / result.Seconds:F1} matches per second ({log.Throws / result.Seconds:F0} throws per second, {result.Errors} errors)");
        }
        return 0;
    }
}
