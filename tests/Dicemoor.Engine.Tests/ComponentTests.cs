/*
 * Checks engine components on a headless host, where time passes only through Step and Advance and
 * where logged lines and played sounds can be read back. A test creates objects in the host's app,
 * sets a component up in the AddComponent callback, moves time on by known amounts and compares
 * the state with values worked out by hand. The later classes cover the stacking of rows and the
 * shortening of text, the latter on a measuring canvas without a host.
 */
using System.Numerics;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Hosts.Headless;

namespace Dicemoor.Engine.Tests;

public class ComponentTests
{
    [Fact]
    public void Animator_plays_a_state_from_its_start_and_reports_its_end_once()
    {
        using var host = new HeadlessHost();
        var o = host.App.CreateObject("Bubble");
        o.CreateChild("Text");
        var animator = o.AddComponent<Animator>(a =>
        {
            a.AddState(new AnimationState("Pop",
            [
                new AnimationTrack("", AnimatedProperty.Scale, [new Keyframe(0f, Vector2.Zero), new Keyframe(0.25f, new Vector2(1.1f, 1.1f)), new Keyframe(0.5f, Vector2.One)]),
                new AnimationTrack("Text", AnimatedProperty.Alpha, [new Keyframe(0f, 0f), new Keyframe(0.5f, 1f)]),
                new AnimationTrack("Text", AnimatedProperty.Visible, [new Keyframe(0f, 1f), new Keyframe(0.4f, 0f), new Keyframe(0.5f, 0f)]),
            ]));
        });
        var ended = new List<string>();
        animator.OnStateEnd.AddListener(ended.Add);

        animator.Play("Pop");
        // Play applies the first keyframe at once, before any step: the scale is 0 in X and Y,
        // while Z keeps its 1.
        Assert.Equal(Vector3.Zero with { Z = 1 }, o.Rect.LocalScale);
        host.Step(0.125f);
        // 0.125 s is halfway to the keyframe at 0.25 s, so the scale is 1.1 / 2 = 0.55; the alpha
        // is 0.125 / 0.5 = 0.25.
        Assert.Equal(0.55f, o.Rect.LocalScale.X, 3);
        Assert.Equal(0.25f, o.Child("Text").Alpha, 3);
        host.Step(0.3f);
        // At 0.425 s the Visible track has passed its 0 at 0.4 s, so the child is switched off.
        Assert.False(o.Child("Text").ActiveSelf);
        host.Step(0.2f);
        // The step before reached 0.625 s and passed the end at 0.5 s; this further step would
        // bring out a second report.
        host.Step(0.2f);
        Assert.Equal(["Pop"], ended);
        Assert.Equal(Vector3.One, o.Rect.LocalScale);

        animator.Play("Pop"); // from the start again
        Assert.Equal(0f, o.Rect.LocalScale.X);
        // An unknown state name is logged and does not throw.
        animator.Play("Missing");
        Assert.True(host.Logged("has no state 'Missing'"));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(7f, 1f)]
    public void Image_fill_amount_is_clamped(float set, float expected)
    {
        using var host = new HeadlessHost();
        var image = host.App.CreateObject("Ring").AddComponent<Image>(i => i.FillAmount = set);
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Master_volume_scales_and_mutes_every_sound()
    {
        using var host = new HeadlessHost();
        var clip = new SoundClip("hop", new short[100]);
        var player = host.App.CreateObject("Pawn").AddComponent<SoundPlayer>(p => p.Clip = clip);
        player.Play();
        host.App.Audio.MasterVolume = 0f;
        player.Play();
        // A volume of 2 is held at 1. Of the three plays only the one at volume 0 goes unrecorded,
        // which leaves two hops.
        host.App.Audio.MasterVolume = 2f;
        Assert.Equal(1f, host.App.Audio.MasterVolume);
        player.Play();
        Assert.Equal(["hop", "hop"], host.Audio.Played);
    }

    [Fact]
    public void Vibration_shakes_the_canvas_briefly()
    {
        using var host = new HeadlessHost();
        host.Device.Vibrate();
        host.Step();
        Assert.NotEqual(Vector2.Zero, host.App.ShakeOffset);
        host.Advance(0.5f);
        Assert.Equal(Vector2.Zero, host.App.ShakeOffset);
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_frame_goes_on_when_errors_are_not_rethrown()
    {
        // The host must be told not to rethrow, or the exception would reach the test from Step.
        // The failing object is created first, so the recorder shows that the frame went on past
        // it.
        using var host = new HeadlessHost(rethrowErrors: false);
        var journal = new List<string>();
        host.App.CreateObject("Bad").AddComponent<Failing>();
        host.App.CreateObject("Good").AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "g"; });
        host.Step();
        host.Step();
        Assert.Contains("g:frame", journal);
        Assert.True(host.Logged("Failing on 'Bad' failed"));
    }

    private sealed class Failing : Objects.Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}

public class StackLayoutTests
{
    [Fact]
    public void Rows_follow_sibling_order_and_hidden_rows_leave_no_gap()
    {
        using var host = new Hosts.Headless.HeadlessHost();
        var list = host.App.CreateObject("List");
        list.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 800));
        foreach (var name in new[] { "A", "B", "C" })
            list.CreateChild(name).Rect.SizeDelta = new Vector2(600, 100);
        list.AddComponent<StackLayout>(s => s.Spacing = 10);

        list.Child("C").SetSiblingIndex(0);
        list.Child("A").SetActive(false);
        host.Step();

        Assert.Equal(0f, list.Child("C").Rect.AnchoredPosition.Y);
        // The order is now C, A, B. C fills 0 to 100 and the spacing adds 10, so B stands at 110;
        // a gap for the hidden A would put it at 220.
        Assert.Equal(110f, list.Child("B").Rect.AnchoredPosition.Y);
        Assert.True(list.Child("C").Rect.CanvasCenter.Y < list.Child("B").Rect.CanvasCenter.Y);
    }
}

public class TextCutTests
{
    // The measuring canvas makes a regular character 0.55 of the font size wide: 11 at size 20.
    [Theory]
    [InlineData("Ann", "Ann", 20f)]
    [InlineData("Twelve chars", "Twelve chars", 15.15f)]
    [InlineData("Bartholomew Longname", "Bartholomew…", 15f)]
    [InlineData("Ab cdefghijklmnopqrstu", "Ab cdefghij…", 15f)]
    public void A_long_text_shrinks_a_little_then_is_cut_with_an_ellipsis(string text, string shown, float size)
    {
        // At size 20 "Twelve chars" is 12 × 11 = 132 wide, so it shrinks to 100 / (12 × 0.55) =
        // 15.15. Twenty characters would need about 9.1, below the least size, so the text stays
        // at 15, where 12 characters of 8.25 make 99: eleven letters and the ellipsis.
        var (cut, fontSize) = Cut(text);
        Assert.Equal(shown, cut);
        Assert.Equal(size, fontSize, 0.01f);
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        var (cut, _) = Cut("Ann🎲🎲🎲🎲🎲🎲🎲🎲🎲🎲");
        // The last character is the ellipsis, so the one before it is the last kept. Each die is
        // two chars, and a high surrogate there would have lost its other half.
        Assert.False(char.IsHighSurrogate(cut[^2]), cut);
    }

    private static (string Text, float Size) Cut(string text) =>
        TextLabel.Cut(new Engine.Drawing.MeasuringCanvas(), text, 20f, bold: false, width: 100f, leastSize: 15f);
}
