using System.Numerics;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Core;
using Dicemoor.Engine.Device;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Logging;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Scenes;
using Dicemoor.Engine.Storage;
using Dicemoor.Engine.Threading;
using Dicemoor.Engine.Time;

namespace Dicemoor.Engine;

/// <summary>Everything one running game needs from the machine, supplied by its host.</summary>
public sealed record AppServices(IDevice Device, IAudioOutput AudioOutput, LocalStore Store, Logger Log);

/// <summary>
/// One running game: its screen tree, scenes, time, input, store and services. A process
/// normally holds one; tests hold several, one per simulated device, each entered in turn.
/// </summary>
public sealed class App
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    [ThreadStatic] private static App? _current;

    private readonly Action<Exception> _queuedCallbackFailed;
    private float _shakeLeft;
    private int _idleFrames; // found by the last IdleFrames, until a frame runs

    public App(AppServices services)
    {
        Device = services.Device;
        Store = services.Store;
        Log = services.Log;
        Audio = new AudioSystem(services.AudioOutput);
        Lifecycle = new Lifecycle(this);
        Time = new TimeSystem(this);
        Input = new InputSystem(this);
        var canvas = new ScreenObject(this, "Canvas", null);
        canvas.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight), Vector2.Zero);
        Scenes = new SceneManager(this, canvas);
        _queuedCallbackFailed = e => Log.Error($"Queued callback failed: {e}");
    }

    /// <summary>The game whose frame is running on this thread.</summary>
    public static App Current => _current ?? throw new InvalidOperationException("No game is running on this thread.");

    public static App? CurrentOrNull => _current;

    public IDevice Device { get; }
    public LocalStore Store { get; }
    public Logger Log { get; }
    public AudioSystem Audio { get; }
    public TimeSystem Time { get; }
    public InputSystem Input { get; }
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    public SingletonRegistry Singletons { get; } = new();
    internal Lifecycle Lifecycle { get; }

    /// <summary>Tests want faults to surface; a player's game logs them and goes on.</summary>
    public bool RethrowErrors { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>How far the canvas is pushed by a running shake, for the drawing pass.</summary>
    public Vector2 ShakeOffset { get; private set; }

    /// <summary>Makes this the current game of the thread until the scope ends.</summary>
    public IDisposable Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    private sealed class Scope(App? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    /// <summary>A new object at the top of the open scene.</summary>
    public ScreenObject CreateObject(string name, ScreenObject? parent = null) => (parent ?? Scenes.Root).CreateChild(name);

    /// <summary>The first active object with this name (or path) in the scene or among survivors.</summary>
    public ScreenObject? Find(string nameOrPath)
    {
        foreach (var root in new[] { Scenes.Root, Scenes.Persistent })
        {
            var found = nameOrPath.Contains('/') ? root.FindPath(nameOrPath) : FindActive(root, nameOrPath);
            if (found is { ActiveInHierarchy: true }) return found;
        }
        return null;
    }

    private static ScreenObject? FindActive(ScreenObject root, string name)
    {
        foreach (var o in root.Descendants())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public void RequestQuit()
    {
        QuitRequested = true;
        Log.Info("Quit requested");
    }

    public void ShakeCanvas(float seconds = 0.3f) => _shakeLeft = Math.Max(_shakeLeft, seconds);

    /// <summary>One frame of game time. The host draws between the updates and the end of frame.</summary>
    public void Update(float realDelta)
    {
        using var _ = Enter();
        _idleFrames = 0;
        Time.Clock.Advance(realDelta);
        Time.SetInFrame(true);
        MainThread.RunPending(_queuedCallbackFailed);
        Input.BeginFrame();
        Lifecycle.RunStarts();
        Lifecycle.RunFrames();
        Time.RunDelayedCalls();
        Time.RunRoutines(endOfFrame: false);
        Time.RunTweens();
        Time.SetInFrame(false);
        UpdateShake(realDelta);
    }

    /// <summary>Finishes the frame after drawing: end-of-frame waits, then a pending scene load.</summary>
    public void EndFrame()
    {
        using var _ = Enter();
        Time.RunRoutines(endOfFrame: true);
        Scenes.ApplyPending();
    }

    /// <summary>Update and end of frame with no drawing, as the headless host runs.</summary>
    public void Tick(float realDelta)
    {
        Update(realDelta);
        EndFrame();
    }

    /// <summary>
    /// How many of the coming frames of <paramref name="realDelta"/> would change nothing, up to <paramref name="limit"/>:
    /// no queued callback, input, scene load, behaviour to start or busy behaviour, and no delayed call, routine or
    /// tween end due. Only the look (the canvas shake, tweens' in-between values) moves in such frames.
    /// </summary>
    public int IdleFrames(float realDelta, int limit)
    {
        _idleFrames = 0;
        if (limit <= 0 || MainThread.PendingCount > 0 || !Input.IsQuiet || Scenes.HasPendingLoad) return 0;
        using var _ = Enter();
        // Behaviours first: most often one of them has something to do, and then the clocks need no looking at.
        limit = Lifecycle.IdleFrames(Time.Clock.ScaledDelta(realDelta), limit);
        return _idleFrames = limit == 0 ? 0 : Time.IdleFrames(realDelta, limit);
    }

    /// <summary>
    /// Jumps over frames that <see cref="IdleFrames"/> has just found quiet (at most as many), as if each had run.
    /// Call it with the same frame length, before anything else happens to the game.
    /// </summary>
    public void PassIdleFrames(int frames, float realDelta)
    {
        frames = Math.Min(frames, _idleFrames);
        _idleFrames = 0;
        if (frames <= 0) return;
        using var _ = Enter();
        for (var i = 0; i < frames; i++)
        {
            Time.Clock.Advance(realDelta);
            Lifecycle.PassIdleFrame(Time.DeltaTime);
            Time.PassIdleTweens();
            UpdateShake(realDelta);
        }
    }

    public void SetPaused(bool paused)
    {
        using var _ = Enter();
        Lifecycle.Paused(paused);
    }

    internal void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e) when (!RethrowErrors) { Log.Error($"{what} failed: {e}"); }
    }

    internal void Guard<T>(string what, Action<T> action, T argument)
    {
        try { action(argument); }
        catch (Exception e) when (!RethrowErrors) { Log.Error($"{what} failed: {e}"); }
    }

    private void UpdateShake(float dt)
    {
        if (_shakeLeft <= 0f)
        {
            ShakeOffset = Vector2.Zero;
            return;
        }
        _shakeLeft -= dt;
        var t = (float)Time.Clock.RealTime * 60f;
        ShakeOffset = new Vector2(MathF.Sin(t * 1.7f), MathF.Cos(t * 2.3f)) * 12f * Math.Clamp(_shakeLeft / 0.3f, 0f, 1f);
    }
}
