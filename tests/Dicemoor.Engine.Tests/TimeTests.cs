/*
 * Drives engine time by hand through a headless host and checks what has run after each step:
 * delayed calls, routines, tweens, the time scale and the main-thread queue. Most tests call Setup
 * for a scene with one Driver, schedule work on it that writes to a local list or flag, then move
 * time with Step or Advance and compare. No real waiting is involved, so the results depend only
 * on the times passed in.
 */
using System.Numerics;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;

namespace Dicemoor.Engine.Tests;

public class TimeTests
{
    /// <summary>
    /// Registers and loads a scene whose only child "D" carries the Driver. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Driver Driver) Setup()
    {
        var host = new HeadlessHost();
        host.App.Scenes.Register("S", root => root.CreateChild("D").AddComponent<Driver>());
        host.LoadScene("S");
        return (host, host.Get("D").RequireComponent<Driver>());
    }

    [Fact]
    public void Named_delayed_call_runs_once_and_can_be_cancelled_by_name()
    {
        var (host, d) = Setup();
        using var _ = host;
        var ran = new List<string>();
        d.Invoke("StartGameWithBots", 5f, () => ran.Add("bots"));
        d.Invoke("Other", 1f, () => ran.Add("other"));
        Assert.True(d.IsInvoking("StartGameWithBots"));

        // Two seconds pass the 1 s call but not the 5 s one, which is therefore still pending when
        // it is cancelled by name.
        host.Advance(2f);
        Assert.Equal(["other"], ran);
        d.CancelInvoke("StartGameWithBots");
        Assert.False(d.IsInvoking("StartGameWithBots"));
        host.Advance(10f);
        Assert.Equal(["other"], ran);
    }

    [Fact]
    public void Delayed_calls_due_in_one_frame_run_in_time_order()
    {
        var (host, d) = Setup();
        using var _ = host;
        var ran = new List<int>();
        d.Invoke("b", 0.30f, () => ran.Add(2));
        d.Invoke("a", 0.10f, () => ran.Add(1));
        d.Invoke("c", 0.30f, () => ran.Add(3));
        // A single step covers all three due times. The call at 0.10 runs first although it was
        // queued second, and the two at 0.30 keep the order in which they were queued.
        host.Step(1f);
        Assert.Equal([1, 2, 3], ran);
    }

    /// <summary>
    /// Logs once before, between and after its three kinds of wait, so the log shows how far the
    /// routine has come.
    /// </summary>
    private static IEnumerator<Wait> Counting(List<string> log)
    {
        log.Add("begin");
        yield return Wait.Seconds(1f);
        log.Add("after 1s");
        yield return Wait.NextFrame;
        log.Add("next frame");
        yield return Wait.EndOfFrame;
        log.Add("end of frame");
    }

    [Fact]
    public void Routine_runs_its_steps_at_the_right_times()
    {
        var (host, d) = Setup();
        using var _ = host;
        var log = new List<string>();
        var r = d.StartRoutine(Counting(log));
        Assert.Equal(["begin"], log); // up to the first wait at once

        host.Advance(0.9f);
        Assert.Equal(["begin"], log);
        // Brings the total to 1.1 s, past the 1 s wait. The routine then stops at NextFrame, which
        // must not be satisfied within the same step.
        host.Step(0.2f);
        Assert.Equal(["begin", "after 1s"], log);
        // One step yields two entries: the frame resumes the routine, and the end of that same
        // frame resumes it again and finishes it.
        host.Step();
        Assert.Equal(["begin", "after 1s", "next frame", "end of frame"], log);
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void Routine_dies_with_its_object(string how)
    {
        var (host, d) = Setup();
        using var _ = host;
        var log = new List<string>();
        var r = d.StartRoutine(Counting(log));
        // Three ways to end the routine while it sits in its 1 s wait; each must leave only
        // "begin" in the log.
        switch (how)
        {
            case "destroy": d.Owner.Destroy(); break;
            case "deactivate": d.Owner.SetActive(false); break;
            default: d.StopRoutine(r); break;
        }
        host.Advance(3f);
        Assert.Equal(["begin"], log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Delayed_calls_die_with_their_object()
    {
        var (host, d) = Setup();
        using var _ = host;
        var ran = false;
        d.Invoke("x", 0.5f, () => ran = true);
        d.Owner.Destroy();
        host.Advance(1f);
        Assert.False(ran);
    }

    /// <summary>
    /// Expected X is 100 times the eased fraction. Linear at 0.5 gives 50; Smooth at 0.25 gives
    /// 15.625, which is 3t² - 2t³ = 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 50f)]
    [InlineData(Ease.Smooth, 0.25f, 15.625f)]
    public void Tween_samples_its_easing_and_ends_exactly_on_the_end_value(Ease ease, float at, float expectedX)
    {
        var (host, d) = Setup();
        using var _ = host;
        var values = new List<Vector2>();
        var done = 0;
        host.App.Time.Tween(d.Owner, Vector2.Zero, new Vector2(100, 10), 1f, ease, values.Add, () => done++);

        host.Step(at);
        Assert.Equal(expectedX, values[^1].X, 3);
        // Three more steps add 0.9 s, so both rows overshoot the 1 s duration (1.4 and 1.15). The
        // last value must still be the exact end value, with one completion.
        host.Step(0.3f);
        host.Step(0.3f);
        host.Step(0.3f);
        Assert.Equal(new Vector2(100, 10), values[^1]);
        Assert.Equal(1, done);
        host.Step(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Tweens_finishing_in_one_frame_complete_in_the_order_started_after_their_last_update()
    {
        var (host, d) = Setup();
        using var _ = host;
        var log = new List<string>();
        host.App.Time.Tween(d.Owner, Vector2.Zero, Vector2.One, 0.2f, Ease.Linear, v => log.Add($"a:{v.X}"), () => log.Add("a done"));
        host.App.Time.Tween(d.Owner, Vector2.Zero, Vector2.One, 0.1f, Ease.Linear, v => log.Add($"b:{v.X}"), () => log.Add("b done"));
        // The step outlasts both tweens. The shorter "b" still completes second, because the order
        // follows the starts and not the durations, and each tween reports 1 before its own
        // completion.
        host.Step(0.5f);
        Assert.Equal(["a:1", "a done", "b:1", "b done"], log);
    }

    [Fact]
    public void Tween_of_a_destroyed_owner_stops_without_completing()
    {
        var (host, d) = Setup();
        using var _ = host;
        var completed = false;
        var t = host.App.Time.Tween(d.Owner, Vector2.Zero, Vector2.One, 1f, Ease.Linear, null, () => completed = true);
        d.Owner.Destroy();
        host.Advance(2f);
        Assert.False(completed);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void Time_scale_slows_game_time_and_zero_pauses_it()
    {
        var (host, d) = Setup();
        using var _ = host;
        var ran = false;
        d.Invoke("x", 1f, () => ran = true);
        host.App.Time.TimeScale = 0.5f;
        // At half speed 1.5 s counts as 0.75 s of game time, short of the 1 s delay; the next 0.6
        // s adds 0.3 and makes 1.05.
        host.Advance(1.5f);
        Assert.False(ran);
        host.Advance(0.6f);
        Assert.True(ran);

        host.App.Time.TimeScale = 0f;
        var before = host.App.Time.Now;
        host.Advance(5f);
        Assert.Equal(before, host.App.Time.Now);
        // Real time kept running while game time stood still.
        Assert.True(host.App.Time.Clock.RealTime > 5.0);
    }

    [Fact]
    public void Real_second_waits_ignore_the_time_scale()
    {
        var (host, d) = Setup();
        using var _ = host;
        // Set before the routine starts, so no game time passes at all and only the real clock can
        // end the wait.
        host.App.Time.TimeScale = 0f;
        var log = new List<string>();
        d.StartRoutine(RealWait(log));
        host.Advance(1.1f);
        Assert.Equal(["done"], log);
    }

    private static IEnumerator<Wait> RealWait(List<string> log)
    {
        yield return Wait.RealSeconds(1f);
        log.Add("done");
    }

    [Fact]
    public void Main_thread_queue_runs_callbacks_from_other_threads_in_the_next_frame()
    {
        var (host, _) = Setup();
        using var __ = host;
        var ranOn = new List<int>();
        var mainThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 100; i++) host.App.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
        });
        worker.Start();
        // Joining first means all 100 posts are queued before the check that none has run; only
        // the step runs them, on the thread that calls it.
        worker.Join();
        Assert.Empty(ranOn);
        host.Step();
        Assert.Equal(100, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }
}

public class TweenTimingTests
{
    [Fact]
    public void A_tween_started_during_a_frame_lasts_its_full_time()
    {
        using var host = new HeadlessHost();
        host.App.Scenes.Register("S", root => root.CreateChild("D").AddComponent<Driver>());
        host.LoadScene("S");
        var d = host.Get("D").RequireComponent<Driver>();
        double? startedAt = null, doneAt = null;
        // The tween starts inside a delayed call, in the middle of a frame. If that frame's time
        // also counted towards the tween, it would end early and the measured difference would
        // fall below 0.25.
        d.Invoke("start", 0.5f, () =>
        {
            startedAt = host.App.Time.Now;
            host.App.Time.Tween(d.Owner, Vector2.Zero, Vector2.One, 0.25f, Ease.Linear, null, () => doneAt = host.App.Time.Now);
        });
        host.Advance(1f, 0.05f);
        Assert.NotNull(doneAt);
        Assert.Equal(0.25, doneAt!.Value - startedAt!.Value, 3);
    }
}
