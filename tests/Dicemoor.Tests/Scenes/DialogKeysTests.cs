/*
 * Opens dialogs on a headless canvas, sends key presses and taps, and checks which dialog or
 * callback responds. The constructor enters the host's scope and builds the canvas, and both last
 * for the whole test. Open shows a dialog and runs the host for a moment, so the dialog opened
 * last is the top one when a key arrives.
 */
using System.Numerics;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Input;
using Dicemoor.Scenes.Widgets;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Tests.Scenes;

/// <summary>Esc and Enter act on the top dialog only, and a confirmation goes ahead only through its red button.</summary>
public sealed class DialogKeysTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly IDisposable _scope;
    private readonly Engine.Objects.ScreenObject _canvas;

    public DialogKeysTests()
    {
        _scope = _host.Enter();
        _canvas = _host.App.CreateObject("Canvas");
        _canvas.Rect.Stretch();
    }

    private DialogParts Open(string name)
    {
        var d = W.Dialog(_canvas, name, name, new Vector2(800, 600));
        d.Root.SetActive(true);
        // Activation alone is not enough: 0.3 s of host time lets the dialog settle before a key
        // or tap is sent to it.
        _host.Step(0.3f);
        return d;
    }

    [Fact]
    public void Esc_closes_only_the_top_dialog_and_then_the_one_beneath()
    {
        var lower = Open("Lower");
        var upper = Open("Upper");

        _host.PressKey(Key.Escape);
        _host.Step(0.3f);
        Assert.False(upper.Root.ActiveSelf);
        Assert.True(lower.Root.ActiveSelf);

        _host.PressKey(Key.Escape);
        _host.Step(0.3f);
        Assert.False(lower.Root.ActiveSelf);
    }

    [Fact]
    public void Enter_taps_the_default_button_of_the_top_dialog_only()
    {
        var lower = Open("Lower");
        var lowerTaps = 0;
        // Both dialogs get a default button with its own counter, so a key that reached the lower
        // one, or both, would show in the pair compared at the end.
        lower.Motion.DefaultButton = W.TextButton(lower.Body, "Ok", "OK", W.Centre, Vector2.Zero, new Vector2(300, 120));
        lower.Motion.DefaultButton.OnTap.AddListener(() => lowerTaps++);
        var upper = Open("Upper");
        var upperTaps = 0;
        upper.Motion.DefaultButton = W.TextButton(upper.Body, "Ok", "OK", W.Centre, Vector2.Zero, new Vector2(300, 120));
        upper.Motion.DefaultButton.OnTap.AddListener(() => upperTaps++);
        _host.Step();

        _host.PressKey(Key.Enter);
        Assert.Equal((0, 1), (lowerTaps, upperTaps));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void A_confirmation_keeps_things_as_they_are_unless_its_red_button_is_tapped(Key key)
    {
        var done = false;
        var d = W.Confirm(_canvas, "Confirm", "Leave?", "Lost.", "Leave", () => done = true);
        d.Root.SetActive(true);
        _host.Step(0.3f);

        // Either key closes the dialog without running the callback; Enter therefore does not
        // stand for the red button here.
        _host.PressKey(key);
        _host.Step(0.3f);
        Assert.False(done);
        Assert.False(d.Root.ActiveSelf);

        // The same dialog is shown again and its red button tapped, which proves that the callback
        // was connected while the keys left it alone.
        d.Root.SetActive(true);
        _host.Step(0.3f);
        _host.TapObject(d.Body.Find("ConfirmButton")!);
        Assert.True(done);
    }

    public void Dispose()
    {
        // The scope is left first, while the host it belongs to still exists.
        _scope.Dispose();
        _host.Dispose();
    }
}
