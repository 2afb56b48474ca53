using System.Numerics;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Logging;
using Dicemoor.Engine.Storage;
using Raylib_cs;
using Color = Dicemoor.Engine.Drawing.Color;

namespace Dicemoor.Engine.Hosts.Window;

public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Dicemoor";

    /// <summary>When set, the host renders <see cref="Frames"/> frames, saves this PNG and exits.</summary>
    public string? ScreenshotPath { get; init; }

    public int Frames { get; init; } = 3;
    public string? FontPath { get; init; }

    /// <summary>Colour of the bars around the canvas when the window's shape differs.</summary>
    public Color Letterbox { get; init; } = Color.FromHex("#0B1033");
}

/// <summary>
/// Shows a game in a resizable window: the 1080 × 1920 canvas scaled to fit with letterboxing,
/// 60 frames a second, the mouse as the finger and the keyboard for shortcuts and fields.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private readonly DesktopDevice _device;
    private readonly RaylibAudioOutput _audio = new();
    private FontSet? _fonts;
    private bool _wasMinimized;

    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Zero, Key.D0), (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3),
        (KeyboardKey.Four, Key.D4), (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7),
        (KeyboardKey.Eight, Key.D8), (KeyboardKey.Nine, Key.D9),
        (KeyboardKey.Kp1, Key.D1), (KeyboardKey.Kp2, Key.D2), (KeyboardKey.Kp3, Key.D3), (KeyboardKey.Kp4, Key.D4),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
        (KeyboardKey.F11, Key.F11),
    ];

    private static readonly HashSet<KeyboardKey> Repeating =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    public WindowHost(WindowOptions options, LocalStore store, Logger log, string appVersion)
    {
        _options = options;
        _device = new DesktopDevice(log, appVersion);
        App = new App(new AppServices(_device, _audio, store, log));
        _device.OnQuit = App.RequestQuit;
        _device.OnVibrate = () => App.ShakeCanvas();
    }

    public App App { get; }

    /// <summary>Opens the window, calls <paramref name="start"/> (register and load scenes), and runs until closed.</summary>
    public int Run(Action<App> start)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the canvas is drawn into a texture at twice its size on screen, which
        // smooths edges as well for a fraction of the memory.
        var flags = ConfigFlags.ResizableWindow;
        if (_options.ScreenshotPath == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            App.Log.Error("The window could not be opened (is a display available?).");
            return 2;
        }
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
        // The loop paces itself: it sleeps through frames that change nothing.
        Raylib.SetTargetFPS(0);
        _audio.Open();
        if (!_audio.Ready) App.Log.Warning("No audio device; sounds are off.");
        _fonts = new FontSet(_options.FontPath, App.Log);
        using var picture = new CanvasTexture(new RaylibCanvas(_fonts));

        using (App.Enter()) start(App);
        App.Scenes.ApplyPending();

        var frame = 0;
        var unchanged = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed;
        var shown = TimeSpan.Zero;
        var screenshot = _options.ScreenshotPath != null;
        while (!Raylib.WindowShouldClose() && !App.QuitRequested)
        {
            var now = clock.Elapsed;
            var dt = screenshot ? 1f / 60f : (float)Math.Min((now - last).TotalSeconds, 0.1);
            last = now;
            var (scale, offset) = Letterbox();
            ReadInput(scale, offset);
            TrackPause();
            App.Update(dt);

            frame++;
            var capture = screenshot && frame >= _options.Frames;
            if (capture) _device.CaptureScreen(_options.ScreenshotPath!);
            var changed = picture.Update(App, ScreenRect(scale, offset));
            // A still picture is shown again now and then too: a window that was covered may have lost it.
            if (changed || _device.HasPendingCaptures || Raylib.IsWindowResized() || now - shown > RefreshTime)
            {
                shown = now;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRaylib(_options.Letterbox));
                picture.Present();
                _device.TakePendingCaptures();
                Raylib.EndDrawing(); // shows the frame and reads new input
            }
            else
            {
                Raylib.PollInputEvents();
            }
            App.EndFrame();
            if (capture)
            {
                App.Log.Info($"Screenshot saved: {_options.ScreenshotPath}");
                break;
            }
            if (screenshot) continue;
            unchanged = changed ? 0 : unchanged + 1;
            var resting = unchanged >= RestAfterFrames && App.Time.ActiveTweenCount == 0;
            SleepUntil(clock, now + (resting ? RestFrameTime : FrameTime));
        }
        return 0;
    }

    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60.0);

    /// <summary>A still picture is looked at less often: input waits at most this long for its first frame.</summary>
    private static readonly TimeSpan RestFrameTime = TimeSpan.FromMilliseconds(50);

    private const int RestAfterFrames = 3;

    private static readonly TimeSpan RefreshTime = TimeSpan.FromSeconds(2);

    /// <summary>Sleeps out the rest of the frame, waking at once for a message from the network or another thread.</summary>
    private void SleepUntil(System.Diagnostics.Stopwatch clock, TimeSpan due)
    {
        var left = due - clock.Elapsed;
        if (left > TimeSpan.FromMilliseconds(1)) App.MainThread.WaitForPending(left);
    }

    /// <summary>The canvas's place in the window in whole pixels, so the halving of its picture lands on pixel edges.</summary>
    private static Rectangle ScreenRect(float scale, Vector2 offset) => new(
        MathF.Round(offset.X), MathF.Round(offset.Y),
        MathF.Max(1f, MathF.Round(App.CanvasWidth * scale)), MathF.Max(1f, MathF.Round(App.CanvasHeight * scale)));

    private (float Scale, Vector2 Offset) Letterbox()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var scale = MathF.Min(w / App.CanvasWidth, h / App.CanvasHeight);
        var offset = new Vector2((w - App.CanvasWidth * scale) / 2f, (h - App.CanvasHeight * scale) / 2f);
        return (scale, offset);
    }

    private void ReadInput(float scale, Vector2 offset)
    {
        var input = App.Input;
        var mouse = (Raylib.GetMousePosition() - offset) / scale;
        if (Raylib.GetMouseDelta() != Vector2.Zero) input.MovePointer(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(mouse);

        var mods = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) mods |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyModifiers.Alt;

        foreach (var (from, to) in KeyMap)
        {
            if (!Raylib.IsKeyPressed(from) && !(Repeating.Contains(from) && Raylib.IsKeyPressedRepeat(from))) continue;
            if (to == Key.F11) Raylib.ToggleBorderlessWindowed();
            input.PressKey(to, mods);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if ((mods & KeyModifiers.Control) == 0 && c >= 32) input.TypeText(char.ConvertFromUtf32(c));
    }

    private void TrackPause()
    {
        var minimized = Raylib.IsWindowMinimized();
        if (minimized == _wasMinimized) return;
        _wasMinimized = minimized;
        App.SetPaused(minimized);
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _fonts?.Dispose();
        _audio.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
