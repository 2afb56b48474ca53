namespace Dicemoor.Server.Rooms;

/// <summary>
/// The newest messages of a room, up to a count, oldest first, kept in one byte buffer rather than one array each:
/// a room keeps thousands of messages for minutes, and as separate arrays every one of them would outlive the
/// young generation and be copied by the collector on its way to the old one.
/// </summary>
internal sealed class KeptMessages(int capacity)
{
    private byte[] _bytes = [];
    private int _head;
    private int _end;
    // Start and length of each kept message, a ring from _first.
    private int[] _starts = [];
    private int[] _lengths = [];
    private int _first;

    public int Count { get; private set; }

    /// <summary>Keeps a copy of <paramref name="message"/>, dropping the oldest when the count is reached.</summary>
    public void Add(ReadOnlySpan<byte> message)
    {
        if (capacity == 0) return;
        if (Count == capacity) DropOldest();
        if (Count == _starts.Length) GrowIndex();
        MakeRoom(message.Length);
        message.CopyTo(_bytes.AsSpan(_end));
        var slot = (_first + Count) % _starts.Length;
        _starts[slot] = _end;
        _lengths[slot] = message.Length;
        _end += message.Length;
        Count++;
    }

    /// <summary>A copy of the kept message at <paramref name="index"/>, 0 being the oldest.</summary>
    public byte[] this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            var slot = (_first + index) % _starts.Length;
            return _bytes.AsSpan(_starts[slot], _lengths[slot]).ToArray();
        }
    }

    private void DropOldest()
    {
        _first = (_first + 1) % _starts.Length;
        Count--;
        _head = Count == 0 ? _end : _starts[_first];
    }

    private void GrowIndex()
    {
        var size = Math.Min(capacity, Math.Max(16, _starts.Length * 2));
        var starts = new int[size];
        var lengths = new int[size];
        for (var i = 0; i < Count; i++)
        {
            var slot = (_first + i) % _starts.Length;
            starts[i] = _starts[slot];
            lengths[i] = _lengths[slot];
        }
        (_starts, _lengths, _first) = (starts, lengths, 0);
    }

    /// <summary>Room for <paramref name="length"/> bytes at the end: the kept bytes move to the front, or to a bigger buffer.</summary>
    private void MakeRoom(int length)
    {
        if (_end + length <= _bytes.Length) return;
        var live = _end - _head;
        // Moving into the same buffer only while it stays at most half full keeps the copying linear overall.
        var target = live + length <= _bytes.Length / 2 ? _bytes : new byte[Math.Max(256, Math.Max(_bytes.Length * 2, live + length))];
        Buffer.BlockCopy(_bytes, _head, target, 0, live);
        for (var i = 0; i < Count; i++) _starts[(_first + i) % _starts.Length] -= _head;
        (_bytes, _head, _end) = (target, 0, live);
    }
}
