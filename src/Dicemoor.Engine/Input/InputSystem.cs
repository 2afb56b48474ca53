using System.Numerics;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Input;

/// <summary>
/// Pointer and keyboard input, queued by the host and handled at the start of each frame.
/// Taps go to the topmost target under the pointer that takes them; hidden objects never do.
/// </summary>
public sealed class InputSystem
{
    private readonly App _app;
    private readonly Queue<InputEvent> _events = new();
    private readonly HashSet<Key> _pressedThisFrame = [];
    private ITapTarget? _hovered;
    private ITapTarget? _pressed;

    internal InputSystem(App app) => _app = app;

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    public IKeyboardTarget? Focused { get; private set; }

    /// <summary>The button that Tab and the arrow keys moved to; Enter or Space taps it.</summary>
    public Components.Button? FocusedButton { get; private set; }

    /// <summary>Keys pressed this frame that no focused field took.</summary>
    public bool WasPressed(Key key) => _pressedThisFrame.Contains(key);

    /// <summary>Takes a press of this frame, so a dialog that acted on it keeps the screen beneath from acting too.
    /// Returns whether the key had been pressed.</summary>
    public bool Consume(Key key) => _pressedThisFrame.Remove(key);

    public KeyModifiers Modifiers { get; private set; }

    /// <summary>Raised for every key not taken by a focused field, after the frame's own checks can see it.</summary>
    public event Action<Key, KeyModifiers>? KeyDown;

    private abstract record InputEvent;
    private sealed record PointerMove(Vector2 Position) : InputEvent;
    private sealed record PointerDown(Vector2 Position) : InputEvent;
    private sealed record PointerUp(Vector2 Position) : InputEvent;
    private sealed record KeyEvent(Key Key, KeyModifiers Modifiers) : InputEvent;
    private sealed record TextEvent(string Text) : InputEvent;

    // Hosts feed these; positions are canvas units.
    public void MovePointer(Vector2 position) => _events.Enqueue(new PointerMove(position));
    public void PressPointer(Vector2 position) => _events.Enqueue(new PointerDown(position));
    public void ReleasePointer(Vector2 position) => _events.Enqueue(new PointerUp(position));
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None) => _events.Enqueue(new KeyEvent(key, modifiers));
    public void TypeText(string text) => _events.Enqueue(new TextEvent(text));

    public void Focus(IKeyboardTarget? target)
    {
        if (Focused == target) return;
        var old = Focused;
        Focused = target;
        old?.FocusChanged(false);
        target?.FocusChanged(true);
    }

    /// <summary>No input waits and none was taken this frame, so the next frame's input step changes nothing.</summary>
    internal bool IsQuiet =>
        _events.Count == 0 && _pressedThisFrame.Count == 0 && !(Focused is Component { Owner: var o } && !o.ActiveInHierarchy);

    /// <summary>Real time of the last frame that brought the player's pointer or keys; decorations rest after a while without.</summary>
    public double LastInputTime { get; private set; }

    /// <summary>Real seconds since the player last moved, tapped or typed.</summary>
    public double SecondsSinceInput => _app.Time.Clock.RealTime - LastInputTime;

    /// <summary>How long idle decorations (a bobbing logo, twinkles) keep moving without input, so an untouched screen goes still.</summary>
    public const double DecorationSeconds = 10;

    /// <summary>Decorations that began at real time <paramref name="since"/> should rest now.</summary>
    public bool DecorationsResting(double since) =>
        Math.Min(SecondsSinceInput, _app.Time.Clock.RealTime - since) > DecorationSeconds;

    internal void BeginFrame()
    {
        _pressedThisFrame.Clear();
        if (_events.Count > 0) LastInputTime = _app.Time.Clock.RealTime;
        while (_events.TryDequeue(out var e)) Handle(e);
        if (Focused is Component { Owner: var o } && !o.ActiveInHierarchy) Focus(null);
    }

    private void Handle(InputEvent e)
    {
        switch (e)
        {
            case PointerMove m:
                PointerPosition = m.Position;
                SetHovered(HitTest(m.Position));
                break;
            case PointerDown d:
                PointerPosition = d.Position;
                var target = HitTest(d.Position);
                SetHovered(target);
                _pressed = target;
                if (target is not IKeyboardTarget) Focus(null);
                FocusedButton = null;
                target?.PointerPressed();
                break;
            case PointerUp u:
                PointerPosition = u.Position;
                var released = _pressed;
                _pressed = null;
                if (released != null)
                {
                    var inside = HitTest(u.Position) == released && released.AcceptsTaps;
                    released.PointerReleased(inside);
                }
                break;
            case KeyEvent k:
                Modifiers = k.Modifiers;
                if (Focused == null && HandleButtonFocus(k)) break;
                if (Focused != null && k.Key is not (Key.Escape or Key.F11 or Key.Tab))
                {
                    Focused.KeyPressed(k.Key, k.Modifiers);
                    if (k.Key != Key.Enter) break;
                }
                _pressedThisFrame.Add(k.Key);
                KeyDown?.Invoke(k.Key, k.Modifiers);
                break;
            case TextEvent t:
                Focused?.TextTyped(t.Text);
                break;
        }
    }

    /// <summary>Tab, Shift+Tab and the arrows walk the buttons a tap could reach; Enter and Space tap the chosen one.</summary>
    private bool HandleButtonFocus(KeyEvent k)
    {
        if (FocusedButton is { } f && (f.Owner.IsDestroyed || !f.AcceptsTaps || !IsReachable(f))) FocusedButton = null;
        switch (k.Key)
        {
            case Key.Tab:
                MoveButtonFocus(k.Modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1);
                return true;
            case Key.Up or Key.Left when FocusedButton != null:
                MoveButtonFocus(-1);
                return true;
            case Key.Down or Key.Right when FocusedButton != null:
                MoveButtonFocus(1);
                return true;
            case Key.Enter or Key.Space when FocusedButton != null:
                FocusedButton.Tap();
                return true;
            case Key.Escape:
                FocusedButton = null;
                return false;
            default:
                return false;
        }
    }

    private void MoveButtonFocus(int direction)
    {
        var candidates = ReachableButtons();
        if (candidates.Count == 0)
        {
            FocusedButton = null;
            return;
        }
        var index = FocusedButton == null ? -1 : candidates.IndexOf(FocusedButton);
        index = index < 0 ? (direction > 0 ? 0 : candidates.Count - 1) : (index + direction + candidates.Count) % candidates.Count;
        FocusedButton = candidates[index];
    }

    /// <summary>Buttons a tap on their centre would reach, top to bottom and left to right.</summary>
    private List<Components.Button> ReachableButtons() =>
        _app.Scenes.Canvas.GetComponentsInChildren<Components.Button>()
            .Where(b => b.AcceptsTaps && IsReachable(b))
            .OrderBy(b => MathF.Round(b.Rect.CanvasCenter.Y / 20f))
            .ThenBy(b => b.Rect.CanvasCenter.X)
            .ToList();

    private bool IsReachable(Components.Button b) => HitTest(b.Rect.CanvasCenter) == b;

    private void SetHovered(ITapTarget? target)
    {
        if (_hovered == target) return;
        _hovered?.PointerExited();
        _hovered = target;
        _hovered?.PointerEntered();
    }

    /// <summary>The target a tap at <paramref name="point"/> would reach, or null.</summary>
    public ITapTarget? HitTest(Vector2 point)
    {
        foreach (var obj in TopmostFirst(_app.Scenes.Canvas))
        {
            foreach (var c in obj.Components)
            {
                if (c is not ITapTarget t || c is Behaviour { Enabled: false }) continue;
                if (!obj.Rect.ContainsCanvasPoint(point)) break;
                if (t.AcceptsTaps) return t;
                if (t.BlocksTaps) return null;
            }
        }
        return null;
    }

    /// <summary>Active objects in the reverse of drawing order.</summary>
    private static IEnumerable<ScreenObject> TopmostFirst(ScreenObject node)
    {
        if (!node.ActiveInHierarchy) yield break;
        for (var i = node.Children.Count - 1; i >= 0; i--)
        {
            if (i >= node.Children.Count) continue;
            foreach (var o in TopmostFirst(node.Children[i])) yield return o;
        }
        yield return node;
    }
}
