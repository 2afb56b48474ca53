using Dicemoor.Platform.Rooms;

namespace Dicemoor.Board;

/// <summary>What can change a table: a room message (another player's, or one of ours placed by the room), a departure, an absence, a return.</summary>
public enum TableEntryKind
{
    Message,
    Departure,
    Away,
    Back,
}

/// <summary>One entry of the table's order; <see cref="Own"/> marks this device's own message, placed by the room.</summary>
public sealed record TableEntry(TableEntryKind Kind, RoomEvent? Event = null, RoomPlayer? Player = null, bool Own = false)
{
    public bool IsDeparture => Kind != TableEntryKind.Message;
}

/// <summary>
/// The table's one road for changes, in the order the room delivered them. An entry is handed on only when
/// the caller says the one before has played out; entries are never reordered or skipped, so every device
/// of a room applies the same changes to the same board.
/// </summary>
public sealed class TableEventQueue
{
    private readonly Queue<TableEntry> _entries = new();
    private bool _pumping;

    /// <summary>Entries waiting; more than one means this device is behind and may hurry.</summary>
    public int Count => _entries.Count;

    public void Enqueue(TableEntry entry) => _entries.Enqueue(entry);

    public void Clear() => _entries.Clear();

    /// <summary>
    /// Hands on entries in order while <paramref name="holds"/> lets the next one through. A call made while
    /// an entry is being applied (an entry that raises another) returns at once: the outer call goes on.
    /// </summary>
    public void Pump(Func<TableEntry, bool> holds, Action<TableEntry> apply)
    {
        if (_pumping) return;
        _pumping = true;
        try
        {
            while (_entries.TryPeek(out var next) && !holds(next))
            {
                _entries.Dequeue();
                apply(next);
            }
        }
        finally
        {
            _pumping = false;
        }
    }
}
