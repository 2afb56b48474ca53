using System.Collections.Concurrent;

namespace Dicemoor.Server.Api;

/// <summary>
/// Runs an asynchronous operation to its end for a caller that must block: the operation's continuations come back
/// to the calling thread and run there, so a blocked caller never waits for a free pool thread to finish its own work.
/// Blocked request threads would otherwise starve the pool that finishes them.
/// </summary>
internal sealed class CallerThreadPump : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    private volatile bool _finished;

    public static T Run<T>(Func<Task<T>> start, TimeSpan limit)
    {
        var previous = Current;
        var pump = new CallerThreadPump();
        SetSynchronizationContext(pump);
        try
        {
            var task = start();
            // Wakes the loop below once the operation has ended, on whichever thread ended it.
            task.ContinueWith(_ => pump._queue.Add((static _ => { }, null)), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
            while (!task.IsCompleted)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !pump._queue.TryTake(out var next, TimeSpan.FromMilliseconds(left)))
                    throw new TimeoutException($"The call did not finish within {limit.TotalSeconds:F0} s.");
                next.Callback(next.State);
            }
            return task.GetAwaiter().GetResult();
        }
        finally
        {
            SetSynchronizationContext(previous);
            pump.Finish();
        }
    }

    public override void Post(SendOrPostCallback callback, object? state)
    {
        if (_finished) ThreadPool.QueueUserWorkItem(s => callback(s), state);
        else _queue.Add((callback, state));
    }

    public override void Send(SendOrPostCallback callback, object? state) => throw new NotSupportedException("Only posted work runs on the caller's thread.");

    public override SynchronizationContext CreateCopy() => this;

    private void Finish()
    {
        _finished = true;
        // Anything posted in the meantime still runs, on the pool.
        while (_queue.TryTake(out var late)) ThreadPool.QueueUserWorkItem(s => late.Callback(s), late.State);
    }
}
