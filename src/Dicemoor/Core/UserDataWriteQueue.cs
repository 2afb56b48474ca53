using Dicemoor.Platform.Backend;

namespace Dicemoor.Core;

/// <summary>
/// Sends one device's record writes one at a time, in the order they were made, so two writes of one key
/// cannot land out of order. A failed write is tried again after 0.5 s, 1 s, 2 s and 4 s; when the last try
/// fails too, the write is dropped and <see cref="GaveUp"/> is raised so the owner can reload the record.
/// </summary>
public sealed class UserDataWriteQueue(
    Action<IReadOnlyDictionary<string, string>, Action, Action<BackendError>> send,
    Action<float, Action> schedule)
{
    public const int MaxAttempts = 5;
    public const float FirstRetrySeconds = 0.5f;

    private sealed record Write(IReadOnlyDictionary<string, string> Changes, Action Success, Action<BackendError> Error);

    private readonly Queue<Write> _writes = new();
    private int _attempts;
    private bool _busy;

    /// <summary>Raised with the error of the last try when a write has been given up.</summary>
    public event Action<BackendError>? GaveUp;

    /// <summary>The writes not yet stored, oldest first, including the one on its way.</summary>
    public IEnumerable<IReadOnlyDictionary<string, string>> Pending => _writes.Select(w => w.Changes);

    /// <summary>Queues a write; <paramref name="error"/> hears of every failed try, <paramref name="success"/> of the stored one.</summary>
    public void Enqueue(IReadOnlyDictionary<string, string> changes, Action success, Action<BackendError> error)
    {
        // A copy: the caller may reuse its map, and the write must go as it was made.
        _writes.Enqueue(new Write(new Dictionary<string, string>(changes, StringComparer.Ordinal), success, error));
        if (!_busy) SendNext();
    }

    private void SendNext()
    {
        if (!_writes.TryPeek(out var write))
        {
            _busy = false;
            return;
        }
        _busy = true;
        _attempts++;
        send(write.Changes, () => Stored(write), e => Failed(write, e));
    }

    private void Stored(Write write)
    {
        _writes.Dequeue();
        _attempts = 0;
        write.Success();
        SendNext();
    }

    private void Failed(Write write, BackendError error)
    {
        write.Error(error);
        if (_attempts < MaxAttempts)
        {
            schedule(FirstRetrySeconds * (1 << (_attempts - 1)), SendNext);
            return;
        }
        _writes.Dequeue();
        _attempts = 0;
        GaveUp?.Invoke(error);
        SendNext();
    }
}
