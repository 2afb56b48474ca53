using System.Diagnostics.CodeAnalysis;

namespace Dicemoor.Server.Security;

/// <summary>
/// Password hashing on a few threads of its own, so its deliberate slowness never holds the threads that serve
/// rooms, chat and every other request. At most <c>maxQueued</c> checks wait; more are refused at once, and a
/// check that waited longer than the queue time-out is refused instead of started.
/// </summary>
public sealed class PasswordWorkers : IDisposable
{
    /// <summary>Checks allowed to wait per worker thread.</summary>
    public const int QueuedPerWorker = 32;
    // Generous: one hash takes well under a second, so a caller waits this long only if the pool is stuck.
    private static readonly TimeSpan WorkLimit = TimeSpan.FromSeconds(60);

    private readonly int _maxQueued;
    private readonly TimeSpan _queueTimeout;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly Queue<Work> _queue = new();
    private readonly Thread[] _threads;
    private bool _closing;

    public PasswordWorkers(int workers, int maxQueued, TimeSpan queueTimeout, TimeProvider time)
    {
        _maxQueued = maxQueued;
        _queueTimeout = queueTimeout;
        _time = time;
        _threads = new Thread[Math.Max(1, workers)];
        for (var i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = "Password worker " + i };
            _threads[i].Start();
        }
    }

    /// <summary>Runs a check and waits for it; false when the pool is too busy to take it in time.</summary>
    public bool TryRun<T>(Func<T> check, [MaybeNullWhen(false)] out T result)
    {
        result = default;
        if (TryStart(check) is not { } pending) return false;
        try
        {
            if (!pending.Wait(_queueTimeout + WorkLimit)) return false;
        }
        catch (AggregateException)
        {
            if (pending.IsCanceled) return false;
            // Otherwise the check itself failed: its own exception is rethrown below, not the wrapper.
        }
        result = pending.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Runs a check without holding the caller's thread; not done when the pool is too busy to take it in time.</summary>
    /// <remarks>No extra time-out here: a check either starts within the queue time-out or is cancelled, and a started hash ends.</remarks>
    public async Task<(bool Done, T Result)> TryRunAsync<T>(Func<T> check)
    {
        if (TryStart(check) is not { } pending) return (false, default!);
        try
        {
            return (true, await pending);
        }
        catch (OperationCanceledException)
        {
            return (false, default!);
        }
    }

    /// <summary>Queues a check; null when the queue is full. The task is cancelled when the check waited too long to start.</summary>
    public Task<T>? TryStart<T>(Func<T> check)
    {
        var work = new Work<T>(check, _time.GetUtcNow() + _queueTimeout);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closing, this);
            if (_queue.Count >= _maxQueued) return null;
            _queue.Enqueue(work);
            Monitor.Pulse(_gate);
        }
        return work.Task;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            while (_queue.TryDequeue(out var left)) left.Cancel();
            Monitor.PulseAll(_gate);
        }
        foreach (var thread in _threads) thread.Join(WorkLimit);
    }

    private void Loop()
    {
        while (true)
        {
            Work work;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_closing) return;
                work = _queue.Dequeue();
            }
            if (work.StartBy <= _time.GetUtcNow()) work.Cancel();
            else work.Run();
        }
    }

    private abstract class Work(DateTimeOffset startBy)
    {
        public DateTimeOffset StartBy { get; } = startBy;
        public abstract void Run();
        public abstract void Cancel();
    }

    private sealed class Work<T>(Func<T> check, DateTimeOffset startBy) : Work(startBy)
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Task => _done.Task;

        public override void Run()
        {
            try
            {
                _done.TrySetResult(check());
            }
            catch (Exception e)
            {
                _done.TrySetException(e);
            }
        }

        public override void Cancel() => _done.TrySetCanceled();
    }
}
