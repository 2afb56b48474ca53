using Dicemoor.Core;

namespace Dicemoor.SelfPlay;

public sealed record SelfPlayOptions(int Players, MyGameMode Mode, int Games, int Seed, string? OutFile)
{
    /// <summary>A match still running after this many throws is reported as an error.</summary>
    public const int MaxThrows = 10_000;

    /// <summary>A match in which nobody throws for this long (game seconds) is reported as stalled.</summary>
    public const double StallSeconds = 120;
}
