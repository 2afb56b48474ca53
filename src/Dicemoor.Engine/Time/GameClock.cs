namespace Dicemoor.Engine.Time;

/// <summary>Frame time, scaled by a global time scale (0 pauses game time).</summary>
public sealed class GameClock
{
    private float _scale = 1f;

    public float TimeScale
    {
        get => _scale;
        set => _scale = Math.Max(0f, value);
    }

    /// <summary>Game seconds since the last frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public double Time { get; private set; }

    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Back to the first frame at time zero and normal speed.</summary>
    internal void Reset()
    {
        _scale = 1f;
        DeltaTime = UnscaledDeltaTime = 0f;
        Time = RealTime = 0;
        FrameCount = 0;
    }

    /// <summary>The game seconds a frame of <paramref name="realDelta"/> lasts at the present time scale.</summary>
    internal float ScaledDelta(float realDelta) => Math.Max(0f, realDelta) * _scale;

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = Math.Max(0f, realDelta);
        DeltaTime = ScaledDelta(realDelta);
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
