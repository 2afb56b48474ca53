using System.Numerics;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Logging;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Storage;

namespace Dicemoor.Engine.Hosts.Headless;

/// <summary>
/// Runs a game with no window on a manual clock: tests and tools advance time in fixed steps,
/// tap objects by path, type, and read back texts, pictures and visibility.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;

    private readonly MeasuringCanvas _canvas = new();

    public HeadlessHost(int seed = 1, LocalStore? store = null, bool rethrowErrors = true, bool draw = true)
    {
        Log = new Logger { WriteToConsole = false };
        Log.LineWritten += line => Logs.Add(line);
        CachePath = Path.Combine(Path.GetTempPath(), "dicemoor-headless-" + Guid.NewGuid().ToString("N"));
        Device = new HeadlessDevice(seed, CachePath);
        Audio = new RecordingAudioOutput();
        App = new App(new AppServices(Device, Audio, store ?? new LocalStore(Log), Log)) { RethrowErrors = rethrowErrors };
        Device.OnVibrate = () => App.ShakeCanvas();
        Device.OnQuit = App.RequestQuit;
        Draw = draw;
    }

    public App App { get; }
    public HeadlessDevice Device { get; }
    public RecordingAudioOutput Audio { get; }
    public Logger Log { get; }
    public List<LogLine> Logs { get; } = [];
    public string CachePath { get; }

    /// <summary>Whether every frame also runs the drawing pass (into a canvas that only counts).</summary>
    public bool Draw { get; set; }

    public MeasuringCanvas Canvas => _canvas;

    /// <summary>Runs code as this device, for tests that call game code between frames.</summary>
    public IDisposable Enter() => App.Enter();

    /// <summary>
    /// Readies the host for another run as a new host with <paramref name="seed"/> would start it: the scene closes,
    /// the clock and the random numbers start again, logs and sounds heard are forgotten. Registered scenes,
    /// objects kept across scenes and stored values stay.
    /// </summary>
    public void Restart(int seed)
    {
        App.Scenes.Unload();
        App.Time.Restart();
        Device.Reseed(seed);
        Logs.Clear();
        Audio.Played.Clear();
        Audio.Stopped.Clear();
    }

    public void LoadScene(string name)
    {
        using var _ = App.Enter();
        App.Scenes.LoadSceneNow(name);
    }

    /// <summary>One frame of <paramref name="seconds"/>.</summary>
    public void Step(float seconds = DefaultStep)
    {
        App.Update(seconds);
        if (Draw)
        {
            using var _ = App.Enter();
            _canvas.Reset();
            Renderer.Draw(App, _canvas);
        }
        App.EndFrame();
    }

    /// <summary>
    /// Runs up to <paramref name="maxFrames"/> frames of <paramref name="seconds"/>, as many calls of <see cref="Step"/>
    /// would, but jumps over the frames in which nothing would happen (no input, no busy behaviour, nothing due)
    /// and runs the first one in which something does. The drawing pass, when on, runs for that frame only.
    /// </summary>
    /// <returns>The frames that went by, the one that ran included.</returns>
    public int StepToNextEvent(float seconds, int maxFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrames, 1);
        var idle = App.IdleFrames(seconds, maxFrames - 1);
        App.PassIdleFrames(idle, seconds);
        Step(seconds);
        return idle + 1;
    }

    /// <summary>Advances game time by whole steps until <paramref name="seconds"/> have passed.</summary>
    public void Advance(float seconds, float step = DefaultStep)
    {
        var frames = Math.Max(1, (int)MathF.Ceiling(seconds / step - 1e-4f));
        for (var i = 0; i < frames; i++) Step(step);
    }

    /// <summary>Steps until the condition holds; false when it did not within the time given.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float step = DefaultStep)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / step);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(step);
        }
        return condition();
    }

    public ScreenObject? Find(string nameOrPath) => App.Find(nameOrPath);

    public ScreenObject Get(string nameOrPath) =>
        Find(nameOrPath) ?? throw new InvalidOperationException($"No active object '{nameOrPath}' in scene '{App.Scenes.ActiveScene}'.");

    /// <summary>Taps the centre of an object through the real input path and runs one frame.</summary>
    /// <returns>The target that took the tap, or null when none did (hidden, disabled, covered).</returns>
    public ITapTarget? Tap(string nameOrPath) => TapObject(Get(nameOrPath));

    public ITapTarget? TapObject(ScreenObject obj) => TapAt(obj.Rect.CanvasCenter);

    public ITapTarget? TapAt(Vector2 canvasPoint)
    {
        var target = App.Input.HitTest(canvasPoint);
        App.Input.MovePointer(canvasPoint);
        App.Input.PressPointer(canvasPoint);
        App.Input.ReleasePointer(canvasPoint);
        Step();
        return target;
    }

    public void Type(string text)
    {
        App.Input.TypeText(text);
        Step();
    }

    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        App.Input.PressKey(key, modifiers);
        Step();
    }

    public string Text(string nameOrPath) =>
        Get(nameOrPath).GetComponent<TextLabel>()?.Text
        ?? Get(nameOrPath).GetComponent<InputField>()?.Text
        ?? throw new InvalidOperationException($"'{nameOrPath}' shows no text.");

    public bool IsVisible(string nameOrPath) => Find(nameOrPath) is { ActiveInHierarchy: true };

    public string? PictureName(string nameOrPath) => Get(nameOrPath).GetComponent<Image>()?.Picture?.Name;

    public bool Logged(string text) => Logs.Exists(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        try
        {
            if (Directory.Exists(CachePath)) Directory.Delete(CachePath, recursive: true);
        }
        catch (IOException) { }
    }
}
