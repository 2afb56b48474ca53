namespace Dicemoor.Testing.Network;

/// <summary>Open unless some stall holds it; holds may overlap and the gate opens when the last one ends.</summary>
internal sealed class TrafficGate
{
    private readonly Lock _lock = new();
    private int _holds;
    private TaskCompletionSource _open = Opened();

    /// <summary>Completes when no stall holds the gate (already completed when none does).</summary>
    public Task WhenOpen
    {
        get { lock (_lock) return _open.Task; }
    }

    public void Close()
    {
        lock (_lock)
            if (_holds++ == 0) _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Open()
    {
        TaskCompletionSource? opened = null;
        lock (_lock)
        {
            if (_holds == 0) return;
            if (--_holds == 0) opened = _open;
        }
        opened?.TrySetResult();
    }

    private static TaskCompletionSource Opened()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }
}
