/*
 * Runs a batch of network matches in parallel against one server, prints a line as each ends, then
 * a summary table and the reasons for failures. Run gives every match its own seeds and result
 * slot, and WriteTable reads the slots once all are filled. The output writer and the counter of
 * finished matches are shared between threads and used under one lock.
 */
using System.Globalization;
using Dicemoor.SelfPlay;
using Dicemoor.Testing.Network;

namespace Dicemoor.MatchRunner;

/// <summary>Plays the matches, a few at a time, on one server, each through a proxy of its own, and prints the table of results.</summary>
internal static class MatchRunner
{
    /// <summary>
    /// Returns 0 when every match finished with agreeing logs, otherwise 1.
    /// </summary>
    public static int Run(RunnerOptions options, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        var folder = options.LogFolder ?? Directory.CreateTempSubdirectory("dicemoor-matches-").FullName;
        Directory.CreateDirectory(folder);
        // Null when a server was named, which using accepts; only a server started here is shut
        // down on return.
        using var started = options.Server == null ? ServerProcess.Start() : null;
        var server = options.Server ?? started!.BaseAddress;
        output.WriteLine(string.Create(c, $"{options.Players}-player {options.Mode}, {options.Condition}: {options.Matches} matches, {options.Parallel} at a time"));
        output.WriteLine($"server {server}, logs in {folder}");

        // Each iteration writes its own index, so no lock is needed and the table follows match
        // numbers, not the order of finishing.
        var results = new MatchResult?[options.Matches];
        var done = 0;
        Parallel.For(0, options.Matches, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel }, i =>
        {
            var number = i + 1;
            // Seed 1 and match 3 give 1003, whichever thread plays it, so a match can be repeated;
            // runs with neighbouring seeds do not overlap up to 1000 matches.
            var condition = options.Condition with { Seed = options.Condition.Seed * 1000 + number };
            var setup = new MatchSetup(options.Players, options.Mode, options.Seed * 1000 + number, options.Speed);
            var result = NetworkMatch.Run(server, setup, condition, string.Create(c, $"s{options.Seed}m{number}"), folder);
            results[i] = result;
            var verdict = result.Failure ?? (result.Agrees ? "agree" : "DISAGREE");
            // Counting inside the lock keeps the printed numbers ascending and the lines whole.
            lock (output) output.WriteLine(string.Create(c, $"[{Interlocked.Increment(ref done)}/{options.Matches}] {result.Key}: {verdict} ({result.Stalls} stalls)"));
        });

        // Parallel.For returns only after all iterations have ended, so no slot is null here.
        var all = results.Select(r => r!).ToList();
        WriteTable(output, all);
        return all.All(r => r.Finished && r.Agrees) ? 0 : 1;
    }

    private static void WriteTable(TextWriter o, IReadOnlyList<MatchResult> results)
    {
        var c = CultureInfo.InvariantCulture;
        var finished = results.Where(r => r.Finished).ToList();
        var kinds = SelfPlayLogComparison.Kinds;
        o.WriteLine();
        o.WriteLine(string.Create(c, $"{"matches",8} {"finished",9}") + string.Concat(kinds.Select(k => string.Create(c, $" {k.Label,9}"))) + string.Create(c, $" {"all",9}"));
        // Uses the same column widths as the header, 8 and then 9; change both together.
        o.WriteLine(string.Create(c, $"{results.Count,8} {finished.Count,9}")
                    + string.Concat(kinds.Select(k => string.Create(c, $" {finished.Count(r => KindAgrees(r, k)),9}")))
                    + string.Create(c, $" {finished.Count(r => r.Agrees),9}"));
        o.WriteLine("(agreement is counted over the finished matches)");
        var failures = results.Where(r => !r.Finished || !r.Agrees).ToList();
        if (failures.Count == 0) return;
        o.WriteLine("failures:");
        foreach (var r in failures)
        {
            // Takes the first reason that applies: the match's own failure, then a missing
            // comparison, then each disagreeing kind with the position of its first difference.
            var why = r.Failure ?? (r.Comparison == null ? "a log could not be read" : "logs disagree: " + string.Join(", ",
                r.Comparison.Results.Where(k => !k.Agrees).Select(k => string.Create(c, $"{k.Kind.Label} at event {k.Differences[0].Position}"))));
            o.WriteLine($"  {r.Key}: {why}");
        }
    }

    /// <summary>
    /// A missing comparison counts as disagreement, while a kind without an entry in the results
    /// counts as agreement, since All is true for none.
    /// </summary>
    private static bool KindAgrees(MatchResult result, SelfPlayLogComparison.Kind kind) =>
        result.Comparison?.Results.Where(k => k.Kind == kind).All(k => k.Agrees) ?? false;
}
