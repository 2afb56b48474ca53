using Dicemoor.Core;

namespace Dicemoor.SelfPlay;

public sealed record SelfPlayOptions(int Players, MyGameMode Mode, int Games, int Seed, string? OutFile)
{
    /// <summary>A match still running after this many throws is reported as an error.</summary>
    public const int MaxThrows = 10_000;
}
