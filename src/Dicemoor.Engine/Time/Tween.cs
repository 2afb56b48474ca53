using System.Numerics;

namespace Dicemoor.Engine.Time;

public enum Ease { Linear, Smooth }

/// <summary>A 2-D value moving over time; the last update always carries the exact end value.</summary>
public sealed class Tween
{
    private readonly Action<Vector2>? _onUpdate;
    private readonly Action? _onComplete;
    private float _elapsed;

    internal Tween(Objects.ScreenObject? owner, Vector2 from, Vector2 to, float seconds, Ease ease,
        Action<Vector2>? onUpdate, Action? onComplete)
    {
        Owner = owner;
        From = from;
        To = to;
        Duration = Math.Max(0f, seconds);
        Ease = ease;
        _onUpdate = onUpdate;
        _onComplete = onComplete;
    }

    internal Objects.ScreenObject? Owner { get; }

    /// <summary>The frame the tween was made in; it first moves on the next one, so it lasts its full time.</summary>
    internal long CreatedInFrame { get; init; }
    public Vector2 From { get; }
    public Vector2 To { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public bool IsRunning { get; private set; } = true;
    public Vector2 Value { get; private set; }

    public void Cancel() => IsRunning = false;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease == Ease.Smooth ? t * t * (3f - 2f * t) : t;
    }

    /// <summary>How many frames of <paramref name="dt"/> go by before the one that ends the tween, up to <paramref name="limit"/>.</summary>
    internal int FramesBeforeEnd(float dt, int limit)
    {
        var elapsed = _elapsed;
        for (var frames = 0; frames < limit; frames++)
        {
            elapsed += dt;
            if (elapsed >= Duration - 1e-6f) return frames;
        }
        return limit;
    }

    /// <summary>A frame passed over by a jumping clock: the time and value move on, listeners hear at the next real frame.</summary>
    internal void Pass(float dt)
    {
        _elapsed += dt;
        Value = Vector2.Lerp(From, To, Evaluate(Ease, _elapsed / Duration));
    }

    internal void Advance(float dt, App app)
    {
        _elapsed += dt;
        var done = _elapsed >= Duration - 1e-6f;
        Value = done ? To : Vector2.Lerp(From, To, Evaluate(Ease, _elapsed / Duration));
        if (_onUpdate != null) app.Guard("tween update", _onUpdate, Value);
        if (!done || !IsRunning) return;
        IsRunning = false;
        if (_onComplete != null) app.Guard("tween completion", _onComplete);
    }
}
