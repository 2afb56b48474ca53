/*
 * Checks that waiting on the main-thread queue ends when a callback is posted, and otherwise
 * reports false at its time-out.
 */
using System.Diagnostics;
using Dicemoor.Engine.Threading;

namespace Dicemoor.Engine.Tests;

public sealed class MainThreadQueueTests
{
    /// <summary>
    /// The time-out for waits that should end early. Finishing in under half of it, 15 seconds,
    /// shows that the wait was woken, with ample room for a slow machine.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_wait_with_nothing_queued_times_out_empty()
    {
        Assert.False(new MainThreadQueue().WaitForPending(TimeSpan.FromMilliseconds(1)));
    }

    [Fact]
    public void A_callback_queued_before_the_wait_ends_it_at_once()
    {
        var queue = new MainThreadQueue();
        queue.Post(() => { });
        var clock = Stopwatch.StartNew();
        Assert.True(queue.WaitForPending(Long));
        Assert.True(clock.Elapsed < Long / 2, $"waited {clock.Elapsed}");
    }

    [Fact]
    public void A_callback_posted_from_another_thread_wakes_the_wait()
    {
        var queue = new MainThreadQueue();
        using var started = new ManualResetEventSlim();
        var poster = new Thread(() =>
        {
            started.Wait(Long);
            queue.Post(() => { });
        });
        poster.Start();
        var clock = Stopwatch.StartNew();
        // Released just before the wait, so the post may land shortly before or during it; both
        // orders must pass.
        started.Set();
        var woke = queue.WaitForPending(Long);
        // Far below the time-out: the post woke the wait rather than the wait running out.
        Assert.True(woke && clock.Elapsed < Long / 2, $"woke {woke} after {clock.Elapsed}");
        Assert.True(poster.Join(Long));
        Assert.Equal(1, queue.RunPending());
    }
}
