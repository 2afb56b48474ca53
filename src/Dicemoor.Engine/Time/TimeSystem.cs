using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Time;

/// <summary>
/// Game time and everything that waits on it: named delayed calls, routines and tweens.
/// Each belongs to a screen object and dies with it.
/// </summary>
public sealed class TimeSystem
{
    private readonly App _app;
    private readonly List<DelayedCall> _calls = [];
    private readonly List<Routine> _routines = [];
    private readonly List<Tween> _tweens = [];
    private long _sequence;
    private bool _inFrame;

    /// <summary>Set by the app while a frame's updates run.</summary>
    internal void SetInFrame(bool inFrame) => _inFrame = inFrame;

    internal TimeSystem(App app) => _app = app;

    public GameClock Clock { get; } = new();
    public float DeltaTime => Clock.DeltaTime;
    public double Now => Clock.Time;
    public long FrameCount => Clock.FrameCount;

    public float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    private sealed record DelayedCall(ScreenObject Owner, string Name, double DueAt, long Sequence, Action Action);

    public void Invoke(ScreenObject owner, string name, float seconds, Action action) =>
        _calls.Add(new DelayedCall(owner, name, Now + Math.Max(0f, seconds), _sequence++, action));

    /// <summary>Cancels the owner's pending calls with this name, or all of them when the name is null.</summary>
    public void CancelInvoke(ScreenObject owner, string? name) =>
        _calls.RemoveAll(c => c.Owner == owner && (name == null || c.Name == name));

    public bool IsInvoking(ScreenObject owner, string name) => _calls.Exists(c => c.Owner == owner && c.Name == name);

    /// <summary>Starts a routine and runs it up to its first wait at once.</summary>
    public Routine StartRoutine(ScreenObject owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        if (!owner.ActiveInHierarchy)
        {
            routine.IsRunning = false;
            _app.Log.Warning($"Routine not started: '{owner.Path}' is not active.");
            return routine;
        }
        Step(routine);
        if (routine.IsRunning) _routines.Add(routine);
        return routine;
    }

    public void StopRoutines(ScreenObject owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>Moves a 2-D value from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Tween(ScreenObject? owner, System.Numerics.Vector2 from, System.Numerics.Vector2 to, float seconds,
        Ease ease, Action<System.Numerics.Vector2>? onUpdate = null, Action? onComplete = null)
    {
        var tween = new Tween(owner, from, to, seconds, ease, onUpdate, onComplete) { CreatedInFrame = _inFrame ? FrameCount : -1 };
        _tweens.Add(tween);
        return tween;
    }

    public int ActiveTweenCount => _tweens.Count(t => t.IsRunning);

    internal void ForgetOwner(ScreenObject owner)
    {
        _calls.RemoveAll(c => c.Owner == owner);
        StopRoutines(owner);
        foreach (var t in _tweens)
            if (t.Owner == owner) t.Cancel();
    }

    internal void RunDelayedCalls()
    {
        if (_calls.Count == 0) return;
        var due = _calls.Where(c => c.DueAt <= Now + 1e-9).OrderBy(c => c.DueAt).ThenBy(c => c.Sequence).ToList();
        foreach (var call in due)
        {
            if (!_calls.Remove(call) || call.Owner.IsDestroyed) continue;
            _app.Guard($"delayed call '{call.Name}'", call.Action);
        }
    }

    internal void RunRoutines(bool endOfFrame)
    {
        foreach (var r in _routines.ToArray())
        {
            if (!r.IsRunning || r.Owner.IsDestroyed) continue;
            var ready = r.Current switch
            {
                Wait.EndOfFrameWait => endOfFrame,
                Wait.NextFrameWait => !endOfFrame && FrameCount >= r.ResumeFrame,
                Wait.SecondsWait s => !endOfFrame && (s.Scaled ? Now : Clock.RealTime) >= r.ResumeAt - 1e-9,
                Wait.UntilWait u => !endOfFrame && u.Condition(),
                _ => !endOfFrame,
            };
            if (ready) Step(r);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    private void Step(Routine r)
    {
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception e) when (!_app.RethrowErrors)
        {
            _app.Log.Error($"Routine on '{r.Owner.Path}' failed: {e}");
            more = false;
        }
        if (!more || !r.IsRunning)
        {
            r.IsRunning = false;
            return;
        }
        r.Current = r.Steps.Current ?? Wait.NextFrame;
        switch (r.Current)
        {
            case Wait.NextFrameWait: r.ResumeFrame = FrameCount + 1; break;
            case Wait.SecondsWait s: r.ResumeAt = (s.Scaled ? Now : Clock.RealTime) + s.Duration; break;
        }
    }

    internal void RunTweens()
    {
        if (_tweens.Count == 0) return;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsRunning) continue;
            if (t.Owner is { IsDestroyed: true }) { t.Cancel(); continue; }
            if (t.CreatedInFrame == FrameCount) continue;
            t.Advance(DeltaTime, _app);
        }
        _tweens.RemoveAll(t => !t.IsRunning);
    }
}
