using System.Collections.Concurrent;

namespace Dicemoor.Engine.Threading;

/// <summary>
/// Callbacks posted from any thread and run on the main thread between frames.
/// Network and service callbacks arrive here so game logic never runs elsewhere.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly object _posted = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
        lock (_posted) Monitor.PulseAll(_posted);
    }

    public int PendingCount => _pending.Count;

    /// <summary>
    /// Blocks until a callback is queued or <paramref name="timeout"/> has passed, so a loop sleeping between
    /// frames runs a network answer at once; true when one is waiting.
    /// </summary>
    public bool WaitForPending(TimeSpan timeout)
    {
        lock (_posted)
        {
            // Checked under the lock that Post pulses: a callback queued before the wait is seen, one after wakes it.
            if (_pending.IsEmpty && timeout > TimeSpan.Zero) Monitor.Wait(_posted, timeout);
        }
        return !_pending.IsEmpty;
    }

    /// <summary>Runs what was queued before this call; callbacks posted meanwhile wait for the next frame.</summary>
    public int RunPending(Action<Exception>? onError = null)
    {
        var count = _pending.Count;
        var ran = 0;
        while (ran < count && _pending.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) when (onError != null) { onError(e); }
        }
        return ran;
    }
}
