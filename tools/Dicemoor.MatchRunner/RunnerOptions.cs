/*
 * Carries a run's settings unchecked from construction; Problem tests them in order and returns
 * only the first failure's message.
 */
namespace Dicemoor.MatchRunner;

internal sealed record RunnerOptions(int Matches, int Players, int Parallel, string Mode, Testing.Network.NetworkCondition Condition,
    int Seed, float Speed, string? Server, string? LogFolder)
{
    /// <summary>What is wrong with the options, or null.</summary>
    public string? Problem()
    {
        if (Matches is < 1 or > 10_000) return "--matches must be 1 to 10000.";
        if (Players is not (2 or 4)) return "--players must be 2 or 4.";
        if (Parallel is < 1 or > 64) return "--parallel must be 1 to 64.";
        if (Mode is not ("Classic" or "Master" or "Quick")) return "--mode must be Classic, Master or Quick.";
        if (Condition.ToServer.DelayMs is < 0 or > 10_000 || Condition.ToServer.JitterMs is < 0 or > 10_000) return "--delay and --jitter must be 0 to 10000 ms.";
        // Zero skips the range test, so 0 passes while 0.05 is refused.
        if (Condition.MaxStallSeconds != 0 && Condition.MaxStallSeconds is < 0.1 or > 60) return "--stalls must be 0, or 0.1 to 60 s.";
        // Negating the range, rather than testing for values outside it, also refuses NaN, which
        // fails both comparisons.
        if (!(Speed is > 0f and <= 100f)) return "--speed must be above 0 and at most 100.";
        return null;
    }
}
