using Dicemoor.Engine.Core;
using Dicemoor.Engine.Time;

namespace Dicemoor.Engine.Objects;

/// <summary>
/// Game logic attached to a screen object. The engine calls the lifecycle methods
/// on the main thread: created, started (before the first frame), enabled, disabled,
/// every frame, application paused, destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool WasCreated;
    internal bool WasStarted;
    internal bool IsLive; // enabled call made and not yet undone
    internal bool IsUnregistered; // destroyed; leaves the engine's lists at their next sweep
    internal bool HasNoFrame; // its type has no per-frame method: found at its first frame

    /// <summary>Whether the behaviour takes part in frames; disabling calls <see cref="OnDisabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            App.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Active in hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => IsLive;

    protected virtual void OnCreated() { }
    protected virtual void OnStarted() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    // A type without a per-frame method says so at its first frame and is walked no more.
    protected virtual void OnFrame() => HasNoFrame = true;
    protected virtual void OnApplicationPaused(bool paused) { }
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// How many of the coming frames, each <paramref name="deltaTime"/> game seconds long, could go by without this
    /// behaviour's per-frame call changing anything, up to <paramref name="limit"/>. A clock that jumps over
    /// quiet frames asks every live behaviour; zero, the default, means the next frame must run.
    /// </summary>
    protected internal virtual int IdleFrames(float deltaTime, int limit) => 0;

    /// <summary>
    /// The clock jumped over one frame this behaviour said it could miss; a behaviour whose per-frame call keeps
    /// a running count (an animation's time) moves it on here.
    /// </summary>
    protected internal virtual void PassIdleFrame(float deltaTime) { }

    internal void CallCreated() => OnCreated();
    internal void CallStarted() => OnStarted();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallFrame() => OnFrame();
    internal void CallPaused(bool paused) => OnApplicationPaused(paused);
    internal void CallDestroyed() => OnDestroyed();

    // Timers and routines belong to the behaviour's object and die with it.

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time, under a name that can cancel it.</summary>
    public void Invoke(string name, float seconds, Action action) => App.Time.Invoke(Owner, name, seconds, action);

    public void CancelInvoke(string name) => App.Time.CancelInvoke(Owner, name);

    public void CancelAllInvokes() => App.Time.CancelInvoke(Owner, null);

    public bool IsInvoking(string name) => App.Time.IsInvoking(Owner, name);

    public Routine StartRoutine(IEnumerator<Wait> steps) => App.Time.StartRoutine(Owner, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => App.Time.StopRoutines(Owner);
}

/// <summary>Runs the lifecycle calls in the order the engine promises.</summary>
internal sealed class Lifecycle(App app)
{
    private enum Call { Created, Started, Enabled, Disabled, Frame, Paused, Resumed, Destroyed }

    // Registration order, which is the order of every walk. Only types that override the per-frame
    // method join the frame list, so a frame visits nothing that has nothing to do.
    private readonly WalkList<Behaviour> _all = new(b => b.IsUnregistered);
    private readonly WalkList<Behaviour> _frames = new(b => b.IsUnregistered || b.HasNoFrame);
    private List<Behaviour> _toStart = [];
    private List<Behaviour> _starting = [];
    private List<Behaviour>? _deferred;
    private readonly List<Behaviour> _idle = [];

    /// <summary>While building a scene, created calls wait until every object exists.</summary>
    public void BeginBatch() => _deferred ??= [];

    public void EndBatch()
    {
        var list = _deferred;
        _deferred = null;
        if (list == null) return;
        foreach (var b in list) Awaken(b);
    }

    public void Register(Behaviour b)
    {
        _all.Add(b);
        _frames.Add(b);
        if (_deferred != null) _deferred.Add(b);
        else Awaken(b);
    }

    private void Awaken(Behaviour b)
    {
        if (b.Owner.IsDestroyed || !b.Owner.ActiveInHierarchy) return;
        if (!b.WasCreated)
        {
            b.WasCreated = true;
            Guard(b, Call.Created);
        }
        if (b.Enabled && !b.IsLive && b.Owner.ActiveInHierarchy && !b.Owner.IsDestroyed) GoLive(b);
    }

    private void GoLive(Behaviour b)
    {
        b.IsLive = true;
        Guard(b, Call.Enabled);
        if (!b.WasStarted && !_toStart.Contains(b)) _toStart.Add(b);
    }

    private void GoDark(Behaviour b)
    {
        b.IsLive = false;
        app.Time.StopRoutines(b.Owner);
        Guard(b, Call.Disabled);
    }

    public void ActivityChanged(Behaviour b, bool active)
    {
        if (_deferred != null && _deferred.Contains(b) && !b.WasCreated) return;
        if (active) Awaken(b);
        else if (b.IsLive) GoDark(b);
    }

    public void EnabledChanged(Behaviour b)
    {
        if (!b.Owner.ActiveInHierarchy) return;
        if (b.Enabled) Awaken(b);
        else if (b.IsLive) GoDark(b);
    }

    public void Destroy(Behaviour b)
    {
        if (b.IsLive) GoDark(b);
        // A behaviour that never woke (destroyed while hidden or mid-build) has nothing to tear down.
        if (b.WasCreated) Guard(b, Call.Destroyed);
        b.IsUnregistered = true;
        _all.Forget();
        _frames.Forget();
        _toStart.Remove(b);
    }

    /// <summary>Started calls for behaviours that went live since the last frame.</summary>
    public void RunStarts()
    {
        while (_toStart.Count > 0)
        {
            // Those that go live during these calls start in the next round, still before the frame.
            (_starting, _toStart) = (_toStart, _starting);
            try
            {
                foreach (var b in _starting)
                {
                    if (b.WasStarted || !b.IsLive) continue;
                    b.WasStarted = true;
                    Guard(b, Call.Started);
                }
            }
            finally { _starting.Clear(); }
        }
    }

    public void RunFrames()
    {
        // Behaviours added during the walk wait for the next frame; they cannot have started yet anyway.
        using var walk = _frames.BeginWalk();
        for (var i = 0; i < walk.Count; i++)
        {
            var b = _frames[i];
            if (!b.IsLive || !b.WasStarted || b.HasNoFrame) continue;
            Guard(b, Call.Frame);
            if (b.HasNoFrame) _frames.Forget();
        }
    }

    /// <summary>How many coming frames every live behaviour could miss, up to <paramref name="limit"/>.</summary>
    public int IdleFrames(float deltaTime, int limit)
    {
        _idle.Clear();
        // One that went live and dark again before starting is only dropped by the next round of starts.
        foreach (var b in _toStart)
            if (b.IsLive && !b.WasStarted) return 0;
        using var walk = _frames.BeginWalk();
        for (var i = 0; i < walk.Count && limit > 0; i++)
        {
            var b = _frames[i];
            if (!b.IsLive || !b.WasStarted || b.HasNoFrame) continue;
            limit = Math.Min(limit, b.IdleFrames(deltaTime, limit));
            _idle.Add(b);
        }
        return limit;
    }

    /// <summary>One frame passed over, for the behaviours the last <see cref="IdleFrames"/> asked: nothing else changes meanwhile.</summary>
    public void PassIdleFrame(float deltaTime)
    {
        foreach (var b in _idle) b.PassIdleFrame(deltaTime);
    }

    public void Paused(bool paused)
    {
        using var walk = _all.BeginWalk();
        for (var i = 0; i < walk.Count; i++)
        {
            var b = _all[i];
            if (b.IsLive) Guard(b, paused ? Call.Paused : Call.Resumed);
        }
    }

    /// <summary>A failing behaviour is logged and the frame goes on, as players expect of a game.</summary>
    private void Guard(Behaviour b, Call call)
    {
        try
        {
            switch (call)
            {
                case Call.Created: b.CallCreated(); break;
                case Call.Started: b.CallStarted(); break;
                case Call.Enabled: b.CallEnabled(); break;
                case Call.Disabled: b.CallDisabled(); break;
                case Call.Frame: b.CallFrame(); break;
                case Call.Paused: b.CallPaused(true); break;
                case Call.Resumed: b.CallPaused(false); break;
                case Call.Destroyed: b.CallDestroyed(); break;
            }
        }
        catch (Exception e) when (!app.RethrowErrors) { app.Log.Error($"{b.GetType().Name} on '{SafePath(b)}' failed: {e}"); }
    }

    private static string SafePath(Behaviour b)
    {
        try { return b.Owner.Path; } catch (InvalidOperationException) { return "?"; }
    }
}
