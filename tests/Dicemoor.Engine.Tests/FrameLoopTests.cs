/*
 * Runs the engine on a headless host and pins down what happens when the scene, delayed calls,
 * routines or signal listeners change while a frame is running. Test behaviours write to a shared
 * journal, and a test then steps the host and compares the journal with the expected order. The
 * later half builds one busy scene twice, moves one copy by fixed steps and the other by jumps,
 * and expects identical notes from both. A host has to load its scene before the objects in it can
 * be fetched, and the test that receives a host also disposes it.
 */
using System.Numerics;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;

namespace Dicemoor.Engine.Tests;

/// <summary>A per-frame behaviour that notes each frame and may change the scene while it runs.</summary>
internal sealed class Actor : Behaviour
{
    /// <summary>
    /// Settable so that several actors can write to one list, which then shows the order they ran
    /// in across objects.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    /// <summary>
    /// Runs inside the next frame of this actor and is cleared before it is called, so a change
    /// happens in one frame and the following frame shows its lasting effect.
    /// </summary>
    public Action? During { get; set; }

    protected override void OnFrame()
    {
        // Noted before the change runs, so an actor that destroys or disables itself still appears
        // in the frame where it did so.
        Journal.Add(Owner.Name);
        var during = During;
        During = null; // once
        during?.Invoke();
    }
}

/// <summary>A per-frame behaviour that says it is idle, so a jumping clock may pass over it.</summary>
internal sealed class IdleActor : Behaviour
{
    /// <summary>
    /// Counts frames run in full, while Passed counts those the clock jumped over. Their sum is the
    /// number of frames the clock has moved, which the jumping test checks against 120.
    /// </summary>
    public int Frames { get; private set; }
    public int Passed { get; private set; }
    protected override void OnFrame() => Frames++;
    // Seen from this assembly the engine's internals are visible, so the override keeps both modifiers.
    protected internal override int IdleFrames(float deltaTime, int limit) => limit;
    protected internal override void PassIdleFrame(float deltaTime) => Passed++;
}

internal static class TestScenes
{
    /// <summary>A host with a scene of one object whose driver the test uses for calls and routines.</summary>
    public static (HeadlessHost Host, Driver Driver) WithDriver(int seed = 1)
    {
        // The caller gets ownership of the host and has to dispose it, which the tests do with a
        // discarded using variable after taking the pair apart.
        var host = new HeadlessHost(seed);
        host.App.Scenes.Register("S", root => root.CreateChild("D").AddComponent<Driver>());
        host.LoadScene("S");
        return (host, host.Get("D").RequireComponent<Driver>());
    }
}

public class FrameLoopTests
{
    /// <summary>
    /// Builds A, B and C in that order on one journal. The journal comes back empty with the
    /// start-up frame already behind it, so what a test reads there comes from its own steps.
    /// </summary>
    private static (HeadlessHost Host, List<string> Journal, Dictionary<string, Actor> Actors) Scene()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var actors = new Dictionary<string, Actor>();
        host.App.Scenes.Register("S", root =>
        {
            foreach (var name in new[] { "A", "B", "C" })
                actors[name] = root.CreateChild(name).AddComponent<Actor>(a => a.Journal = journal);
        });
        host.LoadScene("S");
        host.Step(); // everything started
        journal.Clear();
        return (host, journal, actors);
    }

    /// <summary>
    /// A is first in line, so its change meets B and C before they have run. A later behaviour that
    /// is removed or hidden drops out of the same frame, an added one waits for the next, and one
    /// hidden and shown again keeps its place.
    /// </summary>
    public static TheoryData<string, string[], string[]> ChangesDuringAFrame => new()
    {
        // What A does during its frame; the frame it runs in; the next frame.
        { "destroy a later one", ["A", "C"], ["A", "C"] },
        { "destroy itself", ["A", "B", "C"], ["B", "C"] },
        { "add one", ["A", "B", "C"], ["A", "B", "C", "D"] },
        { "hide and show a later one", ["A", "B", "C"], ["A", "B", "C"] },
        { "hide a later one", ["A", "C"], ["A", "C"] },
        { "disable itself", ["A", "B", "C"], ["B", "C"] },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringAFrame))]
    public void Behaviours_run_in_the_order_added_while_a_frame_adds_and_removes_them(string change, string[] thisFrame, string[] nextFrame)
    {
        var (host, journal, actors) = Scene();
        using var _ = host;
        // The theory rows carry plain strings, and this turns a row's name into the action A
        // performs. An unknown name throws, so a mistyped row fails instead of testing nothing.
        actors["A"].During = change switch
        {
            "destroy a later one" => () => actors["B"].Owner.Destroy(),
            "destroy itself" => () => actors["A"].Owner.Destroy(),
            "add one" => () => host.App.CreateObject("D").AddComponent<Actor>(a => a.Journal = journal),
            "hide and show a later one" => () => { actors["B"].Owner.SetActive(false); actors["B"].Owner.SetActive(true); },
            "hide a later one" => () => actors["B"].Owner.SetActive(false),
            "disable itself" => () => actors["A"].Enabled = false,
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };

        host.Step();
        Assert.Equal(thisFrame, journal);
        // Emptied between the two steps so the second comparison sees the next frame alone.
        journal.Clear();
        host.Step();
        Assert.Equal(nextFrame, journal);
    }

    [Fact]
    public void Behaviours_destroyed_between_frames_leave_the_order_of_the_rest_as_it_was()
    {
        var (host, journal, actors) = Scene();
        using var _ = host;
        actors["A"].Owner.Destroy();
        // Added between two removals and before any step, so D already runs in the coming frame,
        // unlike an object added during a frame. It lands behind B, and two steps give B, D, B, D.
        host.App.CreateObject("D").AddComponent<Actor>(a => a.Journal = journal);
        actors["C"].Owner.Destroy();
        host.Step();
        host.Step();
        Assert.Equal(["B", "D", "B", "D"], journal);
    }

    [Fact]
    public void A_delayed_call_cancelled_or_asked_for_by_an_earlier_one_in_the_same_frame_waits_or_goes()
    {
        var (host, d) = TestScenes.WithDriver();
        using var _ = host;
        var ran = new List<string>();
        var pendingSeen = new List<bool>();
        // The single step of 0.5 s makes the calls at 0.1 s and 0.2 s due together, and the
        // earliest runs first. From inside it, cancelling "third" still takes effect in this
        // frame, while "now" with zero delay is held back until the next step.
        d.Invoke("first", 0.1f, () =>
        {
            ran.Add("first");
            pendingSeen.Add(d.IsInvoking("second"));
            d.CancelInvoke("third");
            d.Invoke("now", 0f, () => ran.Add("now"));
        });
        d.Invoke("second", 0.2f, () => ran.Add("second"));
        d.Invoke("third", 0.2f, () => ran.Add("third"));

        host.Step(0.5f);
        Assert.Equal(["first", "second"], ran);
        Assert.Equal([true], pendingSeen); // a due call not yet run is still pending
        host.Step(0.01f);
        Assert.Equal(["first", "second", "now"], ran);
        Assert.False(d.IsInvoking("third"));
    }

    [Fact]
    public void A_delayed_call_that_throws_leaves_the_calls_due_after_it_pending()
    {
        var (host, d) = TestScenes.WithDriver();
        using var _ = host;
        var ran = new List<string>();
        // Both calls are due in the same step and "bad" was asked for first. Its exception comes
        // out of Step, and by then it is no longer pending, so it is not repeated. "good" stays
        // pending and runs on the next step, however short.
        d.Invoke("bad", 0.1f, () => throw new InvalidOperationException("boom"));
        d.Invoke("good", 0.1f, () => ran.Add("good"));

        Assert.Throws<InvalidOperationException>(() => host.Step(0.2f));
        Assert.True(d.IsInvoking("good"));
        Assert.False(d.IsInvoking("bad"));
        host.Step(0.01f);
        Assert.Equal(["good"], ran);
    }

    [Fact]
    public void A_routine_started_by_another_routine_waits_for_the_next_frame()
    {
        var (host, d) = TestScenes.WithDriver();
        using var _ = host;
        var log = new List<string>();
        // A wait of zero seconds has nothing left to wait for, so if new routines were advanced in
        // the frame that starts them, this would log the same count as Outer. It logs 2 against 1.
        IEnumerator<Wait> Inner()
        {
            yield return Wait.Seconds(0f);
            log.Add($"inner {host.App.Time.FrameCount}");
        }
        IEnumerator<Wait> Outer()
        {
            yield return Wait.NextFrame;
            log.Add($"outer {host.App.Time.FrameCount}");
            d.StartRoutine(Inner());
        }
        d.StartRoutine(Outer());
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(["outer 1", "inner 2"], log);
    }

    [Fact]
    public void A_listener_added_or_removed_while_a_signal_runs_counts_from_the_next_run()
    {
        var signal = new Signal();
        var heard = new List<string>();
        Action? second = null;
        second = () => heard.Add("second");
        // During the first run "second" is removed but still heard, and "third" is added but not
        // heard. The second run adds another "third", which again has to wait, so the list holds
        // "third" once.
        signal.AddListener(() =>
        {
            heard.Add("first");
            signal.RemoveListener(second);
            signal.AddListener(() => heard.Add("third"));
        });
        signal.AddListener(second);
        signal.Invoke();
        Assert.Equal(["first", "second"], heard);
        heard.Clear();
        signal.Invoke();
        Assert.Equal(["first", "third"], heard);
    }
}

/// <summary>The headless clock that jumps over quiet frames against plain fixed steps.</summary>
public class JumpingClockTests
{
    /// <summary>
    /// Seconds per frame for both clocks. The two hosts have to use the same value, since the notes
    /// compare frame numbers as well as times.
    /// </summary>
    private const float Step = 0.05f;

    /// <summary>Timers, routines, a tween and an animation with times that fall between and on frame edges.</summary>
    private static HeadlessHost Busy(List<string> events, float timeScale)
    {
        var host = new HeadlessHost(draw: false);
        host.App.Scenes.Register("S", root =>
        {
            var d = root.CreateChild("D").AddComponent<Driver>();
            var animator = root.CreateChild("Anim").AddComponent<Animator>();
            animator.AddState(new AnimationState("grow", [new AnimationTrack("", AnimatedProperty.Scale, [new Keyframe(0f, 0f), new Keyframe(0.73f, 1f)])]));
            animator.OnStateEnd.AddListener(state => Note(host, events, "animation " + state));
            root.CreateChild("Idle").AddComponent<IdleActor>();
        });
        host.LoadScene("S");
        host.App.Time.TimeScale = timeScale;
        var driver = host.Get("D").RequireComponent<Driver>();
        // 0.37 falls between frame edges, 1 and 1.05 fall on them, 1.05 appears twice to make two
        // calls due together, and 0 is due at once.
        foreach (var at in new[] { 0.37f, 1f, 1.05f, 1.05f, 2.5f, 0f })
            driver.Invoke($"call {at}", at, () => Note(host, events, $"call {at}"));
        // Asks for a new call and starts an animation from inside a callback, so the jumping clock
        // must take account of work that did not exist when it last looked ahead.
        driver.Invoke("chain", 0.4f, () =>
        {
            Note(host, events, "chain");
            driver.Invoke("chained", 0.11f, () => Note(host, events, "chained"));
            host.Get("Anim").RequireComponent<Animator>().Play("grow");
        });
        driver.StartRoutine(Steps(host, events));
        host.App.Time.Tween(driver.Owner, Vector2.Zero, Vector2.One, 0.61f, Ease.Smooth, null, () => Note(host, events, "tween"));
        // 26 steps of 0.05 s add up to a hair under 1.3 s, which the tween's tolerance counts as its end.
        host.App.Time.Tween(null, Vector2.Zero, Vector2.One, 1.3f, Ease.Linear, null, () => Note(host, events, "tween 1.3"));
        return host;
    }

    /// <summary>
    /// Mixes scaled and real waits. They run at different rates when the time scale is not 1, so
    /// the clock has to find the nearer event on both time lines.
    /// </summary>
    private static IEnumerator<Wait> Steps(HeadlessHost host, List<string> events)
    {
        yield return Wait.Seconds(0.8f);
        Note(host, events, "routine 0.8");
        yield return Wait.RealSeconds(0.33f);
        Note(host, events, "routine real 0.33");
        yield return Wait.Seconds(1.2f);
        Note(host, events, "routine 1.2");
    }

    /// <summary>
    /// The R format writes floats so that they can be read back exactly, so two notes match only if
    /// their times agree to the last bit.
    /// </summary>
    private static void Note(HeadlessHost host, List<string> events, string what) =>
        events.Add($"{what} at frame {host.App.Time.FrameCount}, t={host.App.Time.Now:R}, real={host.App.Time.Clock.RealTime:R}");

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Jumping_gives_the_same_events_on_the_same_frames_and_times_as_fixed_steps(float timeScale)
    {
        var stepped = new List<string>();
        var jumped = new List<string>();
        using var fixedHost = Busy(stepped, timeScale);
        using var jumpingHost = Busy(jumped, timeScale);
        // 120 frames of 0.05 s are 6 s of real time, or 3 s of game time at scale 0.5. That is
        // still past the last event, the call at 2.5 s.
        const int frames = 120;
        for (var i = 0; i < frames; i++) fixedHost.Step(Step);
        var runs = 0;
        while (jumpingHost.App.Time.FrameCount < fixedHost.App.Time.FrameCount)
        {
            // The limit is the number of frames still missing, so a jump cannot overshoot the
            // fixed host and both end on the same frame.
            jumpingHost.StepToNextEvent(Step, (int)(fixedHost.App.Time.FrameCount - jumpingHost.App.Time.FrameCount));
            runs++;
        }

        // Six calls, "chain" and "chained", one animation, two tweens and three routine notes make
        // 14. The fixed count keeps two equally incomplete lists from passing.
        Assert.Equal(14, stepped.Count);
        Assert.Equal(stepped, jumped);
        Assert.Equal(fixedHost.App.Time.Now, jumpingHost.App.Time.Now);
        // It did jump, and ran at least every frame that had something due.
        var eventFrames = stepped.Select(e => e.Split(" at frame ")[1].Split(',')[0]).Distinct().Count();
        Assert.InRange(runs, eventFrames, frames / 2);
        var idle = jumpingHost.Get("Idle").RequireComponent<IdleActor>();
        Assert.Equal(frames, idle.Frames + idle.Passed);
    }

    public static TheoryData<string> Holds => ["busy behaviour", "next-frame wait", "condition wait", "queued callback", "input"];

    [Theory]
    [MemberData(nameof(Holds))]
    public void Something_looked_at_every_frame_keeps_the_clock_from_jumping(string what)
    {
        var (host, d) = TestScenes.WithDriver();
        using var _ = host;
        // Due 200 steps away, beyond the limit of 100 used below. Without something holding the
        // clock it would jump, so a result of 1 comes from the case under test.
        d.Invoke("far", 10f, () => { });
        host.Step(Step);
        // Never finishes, so the routine is still waiting when the clock decides how far to go.
        IEnumerator<Wait> Every(Wait wait) { while (true) yield return wait; }
        switch (what)
        {
            case "busy behaviour": host.App.CreateObject("R").AddComponent<Recorder>(); host.Step(Step); break;
            case "next-frame wait": d.StartRoutine(Every(Wait.NextFrame)); break;
            case "condition wait": d.StartRoutine(Every(Wait.Until(() => false))); break;
            case "queued callback": host.App.MainThread.Post(() => { }); break;
            case "input": host.App.Input.PressKey(Input.Key.Space); break;
        }
        Assert.Equal(1, host.StepToNextEvent(Step, 100));
    }

    [Fact]
    public void With_nothing_but_idle_behaviours_the_clock_jumps_as_far_as_it_is_let()
    {
        using var host = new HeadlessHost(draw: false);
        host.App.Scenes.Register("S", root => root.CreateChild("I").AddComponent<IdleActor>());
        host.LoadScene("S");
        host.Step(Step);
        // Nothing is due, so the limit alone decides the jump. The return value counts frames
        // moved, and with the one ordinary step before it the frame count becomes 101.
        Assert.Equal(100, host.StepToNextEvent(Step, 100));
        Assert.Equal(101, host.App.Time.FrameCount);
    }

    [Fact]
    public void A_restarted_host_starts_like_a_new_one_with_that_seed()
    {
        var (used, driver) = TestScenes.WithDriver(seed: 3);
        using var _ = used;
        var ran = false;
        // Left pending at 0.5 s of its 1 s delay when the host restarts. The 2 s advanced at the
        // end would reach it if the restart had kept it.
        driver.Invoke("late", 1f, () => ran = true);
        used.Advance(0.5f);
        // Moves the random sequence on, so a restart that failed to reseed would show in the
        // comparison with the fresh host.
        used.Device.Random.Next();

        used.Restart(seed: 9);
        using var fresh = new HeadlessHost(seed: 9);
        Assert.Null(used.App.Scenes.ActiveScene);
        Assert.Equal(0, used.App.Time.Now);
        Assert.Equal(0, used.App.Time.FrameCount);
        Assert.Equal(fresh.Device.Random.Next(), used.Device.Random.Next());
        // The scene is loaded without being registered again, so registrations have to outlast a
        // restart.
        used.LoadScene("S");
        used.Advance(2f);
        Assert.False(ran);
    }
}
