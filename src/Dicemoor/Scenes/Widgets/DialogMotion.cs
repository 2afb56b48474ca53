using System.Numerics;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;

namespace Dicemoor.Scenes.Widgets;

/// <summary>
/// Opens a dialog with a little overshoot (0.8 → 1.05 → 1 in 0.2 s) and closes it with a fade.
/// The behaviour sits on the dialog's veil; the panel is the object that scales. While the dialog is the
/// top one, Esc taps its close "X" and Enter its default button.
/// </summary>
public sealed class DialogMotion : Behaviour
{
    public ScreenObject? Panel { get; set; }

    /// <summary>The close "X": Esc taps it, so whatever the close does (fade, leave) happens as with a tap.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>The button Enter taps (the dialog's main action), when a tap could reach it.</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>Runs after the dialog has faded out and been hidden.</summary>
    public Action? Closed { get; set; }

    public bool IsClosing { get; private set; }

    protected override void OnEnabled()
    {
        IsClosing = false;
        Owner.Alpha = 1f;
        if (CloseButton != null) CloseButton.Owner.Alpha = 1f;
        if (Panel != null) StartRoutine(Open(Panel));
    }

    private IEnumerator<Wait> Open(ScreenObject panel)
    {
        const float duration = 0.2f;
        for (var t = 0f; t < duration; t += App.Time.DeltaTime)
        {
            var k = t / duration;
            var s = k < 0.7f ? 0.8f + 0.25f * Tween.Evaluate(Ease.Smooth, k / 0.7f) : 1.05f - 0.05f * Tween.Evaluate(Ease.Smooth, (k - 0.7f) / 0.3f);
            panel.Rect.LocalScale = new Vector3(s, s, 1);
            yield return Wait.NextFrame;
        }
        panel.Rect.LocalScale = Vector3.One;
    }

    protected override void OnFrame()
    {
        if (IsClosing) return;
        var input = App.Input;
        // The top dialog is the one whose close a tap would reach: nothing covers it. Dialogs beneath it hide
        // their "X", so a stack of dialogs shows one close.
        var onTop = Reachable(CloseButton);
        if (CloseButton != null) CloseButton.Owner.Alpha = onTop ? 1f : 0f;
        if (input.WasPressed(Key.Escape) && onTop)
        {
            input.Consume(Key.Escape);
            CloseButton!.Tap();
        }
        else if (input.WasPressed(Key.Enter) && input.FocusedButton == null && Reachable(DefaultButton))
        {
            input.Consume(Key.Enter);
            DefaultButton!.Tap();
        }
    }

    private bool Reachable(Button? button) =>
        button is { AcceptsTaps: true } && App.Input.HitTest(button.Rect.CanvasCenter) == button;

    /// <summary>Whether an open dialog of the scene is on top and so takes Esc and Enter before the screen does.</summary>
    public static bool AnyOnTop(ScreenObject canvas) =>
        canvas.GetComponentsInChildren<DialogMotion>().Any(d => d.Owner.ActiveInHierarchy && !d.IsClosing && d.Reachable(d.CloseButton));

    /// <summary>Fades the dialog out, then hides it.</summary>
    public void Close()
    {
        if (IsClosing || !Owner.ActiveInHierarchy) return;
        IsClosing = true;
        StartRoutine(Fade());
    }

    private IEnumerator<Wait> Fade()
    {
        const float duration = 0.15f;
        for (var t = 0f; t < duration; t += App.Time.DeltaTime)
        {
            Owner.Alpha = 1f - t / duration;
            yield return Wait.NextFrame;
        }
        Owner.SetActive(false);
        Owner.Alpha = 1f;
        IsClosing = false;
        Closed?.Invoke();
    }
}
