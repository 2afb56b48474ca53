using Dicemoor.Engine.Threading;

namespace Dicemoor.Platform.InMemory;

/// <summary>
/// The simulated network between one device and the server: it can hold everything the server sends (a stall,
/// released later as one burst, in order) and refuse new connections (no network at all).
/// </summary>
public sealed class InMemoryLink(MainThreadQueue queue)
{
    private readonly List<Action> _held = [];
    private bool _holding;

    /// <summary>New connections fail at once, as without a network.</summary>
    public bool Unreachable { get; set; }

    /// <summary>From now on, what the server sends waits here.</summary>
    public void Hold() => _holding = true;

    /// <summary>Everything held arrives at once, in the order it was sent.</summary>
    public void Release()
    {
        _holding = false;
        foreach (var delivery in _held) queue.Post(delivery);
        _held.Clear();
    }

    internal void Deliver(Action delivery)
    {
        if (_holding) _held.Add(delivery);
        else queue.Post(delivery);
    }
}
