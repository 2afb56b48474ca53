using System.Collections.Concurrent;

namespace Dicemoor.Engine.Threading;

/// <summary>
/// Callbacks posted from any thread and run on the main thread between frames.
/// Network and service callbacks arrive here so game logic never runs elsewhere.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    public int PendingCount => _pending.Count;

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
