using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Time;

/// <summary>
/// Game time and everything that waits on it: named delayed calls, routines and tweens.
/// Each belongs to a screen object and dies with it.
/// </summary>
public sealed class TimeSystem
{
    private readonly App _app;
    // Delayed calls by due time, then by the order they were asked for.
    private readonly PriorityQueue<DelayedCall, (double DueAt, long Sequence)> _calls = new();
    private readonly List<(DelayedCall Call, (double, long) Key)> _due = [];
    private readonly List<(DelayedCall, (double, long))> _sweep = [];
    private int _cancelled;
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

    /// <summary>A pending call; <see cref="Done"/> once it ran or was cancelled.</summary>
    private sealed class DelayedCall(ScreenObject owner, string name, Action action)
    {
        public ScreenObject Owner { get; } = owner;
        public string Name { get; } = name;
        public Action Action { get; } = action;
        public bool Done;

        public bool Matches(ScreenObject owner, string? name) => !Done && Owner == owner && (name == null || Name == name);
    }

    public void Invoke(ScreenObject owner, string name, float seconds, Action action) =>
        _calls.Enqueue(new DelayedCall(owner, name, action), (Now + Math.Max(0f, seconds), _sequence++));

    /// <summary>Cancels the owner's pending calls with this name, or all of them when the name is null.</summary>
    public void CancelInvoke(ScreenObject owner, string? name)
    {
        // Cancelled calls stay queued, marked done, until they come due or the queue is swept.
        var cancelled = 0;
        foreach (var (call, _) in _calls.UnorderedItems)
            if (call.Matches(owner, name)) { call.Done = true; cancelled++; }
        foreach (var (call, _) in _due)
            if (call.Matches(owner, name)) call.Done = true;
        _cancelled += cancelled;
        if (_cancelled > 32 && _cancelled > _calls.Count / 2) SweepCalls();
    }

    public bool IsInvoking(ScreenObject owner, string name)
    {
        foreach (var (call, _) in _calls.UnorderedItems)
            if (call.Matches(owner, name)) return true;
        foreach (var (call, _) in _due)
            if (call.Matches(owner, name)) return true;
        return false;
    }

    private void SweepCalls()
    {
        _sweep.Clear();
        foreach (var item in _calls.UnorderedItems)
            if (!item.Element.Done) _sweep.Add(item);
        _calls.Clear();
        _calls.EnqueueRange(_sweep);
        _sweep.Clear();
        _cancelled = 0;
    }

    /// <summary>Drops every delayed call, routine and tween and starts the clock again from zero.</summary>
    internal void Restart()
    {
        _calls.Clear();
        _due.Clear();
        _cancelled = 0;
        _sequence = 0;
        foreach (var r in _routines) r.IsRunning = false;
        _routines.Clear();
        foreach (var t in _tweens) t.Cancel();
        _tweens.Clear();
        Clock.Reset();
    }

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
        CancelInvoke(owner, null);
        StopRoutines(owner);
        foreach (var t in _tweens)
            if (t.Owner == owner) t.Cancel();
    }

    internal void RunDelayedCalls()
    {
        if (_calls.Count == 0) return;
        // The calls due when the frame got here, in order; calls asked for while they run wait for the next frame.
        while (_calls.TryPeek(out var next, out var key) && key.DueAt <= Now + 1e-9)
        {
            _calls.Dequeue();
            if (next.Done) _cancelled--;
            else _due.Add((next, key));
        }
        try
        {
            foreach (var (call, _) in _due)
            {
                if (call.Done) continue;
                call.Done = true;
                if (call.Owner.IsDestroyed) continue;
                try { call.Action(); }
                catch (Exception e) when (!_app.RethrowErrors) { _app.Log.Error($"delayed call '{call.Name}' failed: {e}"); }
            }
        }
        finally
        {
            // A call that threw (with errors rethrown) leaves the rest of the due calls pending, in their places.
            foreach (var (call, key) in _due)
                if (!call.Done) _calls.Enqueue(call, key);
            _due.Clear();
        }
    }

    internal void RunRoutines(bool endOfFrame)
    {
        // Routines started during the walk wait for the next one; stopped ones leave after it.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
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
        _routines.RemoveAll(static r => !r.IsRunning);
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

    /// <summary>
    /// How many coming frames of <paramref name="realDelta"/> have nothing due, up to <paramref name="limit"/>: no delayed
    /// call, no routine to resume and no tween to end. Each test is the one the frame itself makes, on the clock the
    /// frames would reach, so a jump never lands past a due event.
    /// </summary>
    internal int IdleFrames(float realDelta, int limit)
    {
        var scaled = Clock.ScaledDelta(realDelta);
        var unscaled = Math.Max(0f, realDelta);
        foreach (var t in _tweens)
            if (t.IsRunning && t.Owner is not { IsDestroyed: true }) limit = Math.Min(limit, t.FramesBeforeEnd(scaled, limit));
        var resumeAt = double.PositiveInfinity;
        var resumeAtReal = double.PositiveInfinity;
        foreach (var r in _routines)
        {
            if (!r.IsRunning || r.Owner.IsDestroyed) continue;
            if (r.Current is not Wait.SecondsWait wait) return 0; // next frame, end of frame or a condition: looked at every frame
            if (wait.Scaled) resumeAt = Math.Min(resumeAt, r.ResumeAt);
            else resumeAtReal = Math.Min(resumeAtReal, r.ResumeAt);
        }
        while (_calls.TryPeek(out var top, out _) && top.Done)
        {
            _calls.Dequeue();
            _cancelled--;
        }
        var dueAt = _calls.TryPeek(out _, out var key) ? key.DueAt : double.PositiveInfinity;
        if (double.IsPositiveInfinity(dueAt) && double.IsPositiveInfinity(resumeAt) && double.IsPositiveInfinity(resumeAtReal)) return limit;
        var now = Now;
        var realNow = Clock.RealTime;
        for (var frames = 0; frames < limit; frames++)
        {
            now += scaled;
            realNow += unscaled;
            if (dueAt <= now + 1e-9 || now >= resumeAt - 1e-9 || realNow >= resumeAtReal - 1e-9) return frames;
        }
        return limit;
    }

    /// <summary>A frame a jumping clock passes over: the tweens move on with no calls.</summary>
    internal void PassIdleTweens()
    {
        foreach (var t in _tweens)
            if (t.IsRunning && t.Owner is not { IsDestroyed: true }) t.Pass(DeltaTime);
    }

    internal void RunTweens()
    {
        if (_tweens.Count == 0) return;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsRunning) continue;
            if (t.Owner is { IsDestroyed: true }) { t.Cancel(); continue; }
            if (t.CreatedInFrame == FrameCount) continue;
            t.Advance(DeltaTime, _app);
        }
        _tweens.RemoveAll(static t => !t.IsRunning);
    }
}
