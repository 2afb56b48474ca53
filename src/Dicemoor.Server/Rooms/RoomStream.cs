using System.Text.Json.Nodes;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Rooms;

/// <summary>
/// A room's numbered stream of messages to its members, with the latest ones kept as sent so a member who
/// missed some can have them again exactly.
/// </summary>
internal sealed class RoomStream(int capacity)
{
    private readonly Queue<string> _kept = new();

    /// <summary>Seq of the latest message; 0 before the first.</summary>
    public int LastSeq { get; private set; }

    private int OldestKept => LastSeq - _kept.Count + 1;

    /// <summary>Stamps the message with the next seq, keeps it and returns its text.</summary>
    public (int Seq, string Text) Append(JsonObject message)
    {
        message["seq"] = ++LastSeq;
        var text = JsonWire.Write(message);
        _kept.Enqueue(text);
        if (_kept.Count > capacity) _kept.Dequeue();
        return (LastSeq, text);
    }

    /// <summary>Every kept message with seq ≥ <paramref name="from"/>, in order; null when some of them are no longer kept.</summary>
    public IEnumerable<string>? Since(int from) => from < OldestKept ? null : _kept.Skip(from - OldestKept);
}
