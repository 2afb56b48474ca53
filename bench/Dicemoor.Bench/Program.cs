/*
 * Runs the benchmark named by the first argument, or "engine" without one, and returns its result
 * as the exit code.
 */
using Dicemoor.Bench;

var benchmarks = new Dictionary<string, Func<string[], int>>
{
    ["engine"] = EngineFrames.Run,
    ["offline"] = OfflineMatches.Run,
};

var name = args.Length > 0 ? args[0] : "engine";
if (!benchmarks.TryGetValue(name, out var run))
{
    Console.Error.WriteLine($"Unknown benchmark '{name}'. Available: {string.Join(", ", benchmarks.Keys)}");
    return 2;
}
return run(args.Skip(1).ToArray());
