using System.Diagnostics;

namespace Dicemoor.SelfPlay;

/// <summary>
/// Holds a headless game that talks to live peers at most <see cref="Speed"/> times real time:
/// the server and the other players run on real time, so a game that races ahead would time them out.
/// </summary>
public sealed class RealTimePace(Func<double> gameNow)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _fromGame = gameNow();
    private double _fromReal;

    public float Speed { get; private set; } = 1f;

    /// <summary>From now on game time may run <paramref name="speed"/> times real time.</summary>
    public void SetSpeed(float speed)
    {
        if (!(speed > 0f)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "The speed must be above zero.");
        Speed = speed;
        _fromGame = gameNow();
        _fromReal = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>How far game time is ahead of the allowed pace.</summary>
    public TimeSpan Ahead => TimeSpan.FromSeconds(Math.Max(0, (gameNow() - _fromGame) / Speed - (_clock.Elapsed.TotalSeconds - _fromReal)));

    /// <summary>Sleeps until game time is back on pace; call after each step.</summary>
    public void Wait()
    {
        var ahead = Ahead;
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }
}
