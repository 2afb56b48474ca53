using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicemoor.Platform.Rooms;

/// <summary>
/// A room's messages in the server's order. The server numbers every message of a room; this takes each
/// number once, holds what arrives ahead of a gap, drops repeats, and keeps the player's own events until the
/// server has placed them in the order (they may have to be sent again after a lost link).
/// A server that does not number its messages is followed as it comes.
/// </summary>
internal sealed class RoomStream
{
    private readonly SortedDictionary<int, JsonObject> _early = [];
    private readonly List<OwnEvent> _unplaced = [];
    private int _cseq;

    /// <summary>One of the player's own events, numbered by this client in the room.</summary>
    public sealed record OwnEvent(int Cseq, byte Code, NetValue Content);

    /// <summary>The server numbers this room's messages.</summary>
    public bool Sequenced { get; private set; }

    /// <summary>The number of the last message taken.</summary>
    public int LastSeq { get; private set; }

    /// <summary>Where a resend was asked from, until the gap is filled.</summary>
    public int? AskedFrom { get; private set; }

    /// <summary>Own events the server has not yet placed, oldest first.</summary>
    public IReadOnlyList<OwnEvent> Unplaced => _unplaced;

    /// <summary>A room entered; <paramref name="seq"/> is the room's last number at entry, when the server numbers.</summary>
    public void Start(int? seq)
    {
        Sequenced = seq is not null;
        LastSeq = seq ?? 0;
        AskedFrom = null;
        _early.Clear();
        _unplaced.Clear();
        _cseq = 0;
    }

    public void Stop() => Start(null);

    /// <summary>Numbers an own event and keeps it until it is placed.</summary>
    public OwnEvent Keep(byte code, NetValue content)
    {
        var own = new OwnEvent(++_cseq, code, content);
        if (Sequenced) _unplaced.Add(own);
        return own;
    }

    /// <summary>The server placed the own event with this number (an ack, or the own event met again in a replay).</summary>
    public OwnEvent? Placed(int cseq)
    {
        var i = _unplaced.FindIndex(e => e.Cseq == cseq);
        if (i < 0) return null;
        var own = _unplaced[i];
        _unplaced.RemoveAt(i);
        return own;
    }

    /// <summary>
    /// Takes one numbered message; returns the messages now due, in order (none while a gap is open).
    /// A message without a number, or from a server that does not number, is due at once.
    /// </summary>
    public IReadOnlyList<JsonObject> Take(JsonObject message)
    {
        if (!Sequenced || SeqOf(message) is not { } seq) return [message];
        if (seq <= LastSeq || _early.ContainsKey(seq)) return [];
        _early[seq] = message;
        var due = new List<JsonObject>();
        while (_early.Remove(LastSeq + 1, out var next))
        {
            LastSeq++;
            due.Add(next);
        }
        if (_early.Count == 0) AskedFrom = null;
        return due;
    }

    /// <summary>Where to ask the server to resend from, when a gap is open and not yet asked about.</summary>
    public int? GapToAsk()
    {
        if (_early.Count == 0 || AskedFrom == LastSeq + 1) return null;
        AskedFrom = LastSeq + 1;
        return AskedFrom;
    }

    public static int? SeqOf(JsonObject message) =>
        message["seq"] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var s) ? s : null;
}
