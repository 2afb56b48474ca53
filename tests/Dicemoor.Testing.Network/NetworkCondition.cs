using System.Globalization;

namespace Dicemoor.Testing.Network;

/// <summary>The delay of one direction of a connection: a fixed part and up to <see cref="JitterMs"/> more or less.</summary>
public sealed record DirectionDelay(double DelayMs, double JitterMs)
{
    public static readonly DirectionDelay None = new(0, 0);

    public bool IsNone => DelayMs <= 0 && JitterMs <= 0;
}

/// <summary>
/// What the proxy does to the traffic: a delay per direction, and stalls of all traffic lasting 0.1 s up to
/// <see cref="MaxStallSeconds"/> (none when 0), a few seconds apart. The seed fixes the jitter and the stall schedule.
/// </summary>
public sealed record NetworkCondition(DirectionDelay ToServer, DirectionDelay ToClient, double MaxStallSeconds = 0, int Seed = 1)
{
    /// <summary>The shortest stall.</summary>
    public const double MinStallSeconds = 0.1;

    /// <summary>The quiet time between two stalls is drawn from this range.</summary>
    public const double MinStallGapSeconds = 2, MaxStallGapSeconds = 8;

    public static readonly NetworkCondition Clean = new(DirectionDelay.None, DirectionDelay.None);

    /// <summary>The same delay both ways, and stalls of up to <paramref name="stallSeconds"/>.</summary>
    public static NetworkCondition Of(double delayMs = 0, double jitterMs = 0, double stallSeconds = 0, int seed = 1) =>
        new(new DirectionDelay(delayMs, jitterMs), new DirectionDelay(delayMs, jitterMs), stallSeconds, seed);

    public override string ToString()
    {
        var parts = new List<string>();
        var c = CultureInfo.InvariantCulture;
        if (!ToServer.IsNone || !ToClient.IsNone)
            parts.Add(ToServer == ToClient
                ? string.Create(c, $"{ToServer.DelayMs} ms ± {ToServer.JitterMs} ms")
                : string.Create(c, $"to server {ToServer.DelayMs} ± {ToServer.JitterMs} ms, to client {ToClient.DelayMs} ± {ToClient.JitterMs} ms"));
        if (MaxStallSeconds > 0) parts.Add(string.Create(c, $"stalls up to {MaxStallSeconds} s"));
        return parts.Count == 0 ? "clean" : string.Join(", ", parts);
    }
}
