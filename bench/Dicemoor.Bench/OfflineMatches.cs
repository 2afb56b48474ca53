using System.Diagnostics;
using Dicemoor.Core;
using Dicemoor.SelfPlay;

namespace Dicemoor.Bench;

/// <summary>
/// Offline four-player matches per second through the real table, headless, and the bytes allocated per match,
/// after eight seconds of untimed warm-up matches that let the JIT settle. Arguments: matches per rule set (default 50), then the
/// rule sets to play (default all).
/// </summary>
internal static class OfflineMatches
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(8);

    public static int Run(string[] args)
    {
        var games = args.Length > 0 && int.TryParse(args[0], out var g) && g > 0 ? g : 50;
        var modes = new List<MyGameMode>();
        foreach (var name in args.Skip(1))
        {
            if (!Enum.TryParse<MyGameMode>(name, ignoreCase: true, out var mode))
            {
                Console.Error.WriteLine($"Unknown rule set '{name}'. Available: {string.Join(", ", Enum.GetNames<MyGameMode>())}");
                return 2;
            }
            modes.Add(mode);
        }
        if (modes.Count == 0) modes.AddRange(Enum.GetValues<MyGameMode>());
        foreach (var mode in modes)
        {
            // Tiered compilation settles slowly on one core: until then the figures measure the JIT.
            var warmUp = Stopwatch.StartNew();
            using (var warmUpLog = new SelfPlayLog(Stream.Null))
                for (var seed = 2; warmUp.Elapsed < WarmUp; seed++)
                    OfflineSelfPlay.Run(new SelfPlayOptions(4, mode, 20, seed, null), warmUpLog, Console.Error);
            using var log = new SelfPlayLog(Stream.Null);
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var result = OfflineSelfPlay.Run(new SelfPlayOptions(4, mode, games, 1, null), log, Console.Error);
            var perMatch = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)result.Games;
            Console.WriteLine($"offline {mode,-7}: {result.Games} matches in {result.Seconds:F2} s = {result.Games / result.Seconds:F1} matches per second " +
                              $"({log.Throws / result.Seconds:F0} throws per second, {perMatch / (1024 * 1024):F2} MiB allocated per match, {result.Errors} errors)");
        }
        return 0;
    }
}
