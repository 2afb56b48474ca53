using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Rooms;

/// <summary>
/// A room's numbered stream of messages to its members, with the latest ones kept as sent so a member who
/// missed some can have them again exactly. Each message is encoded once; every receiver gets the same bytes.
/// </summary>
internal sealed class RoomStream(int capacity)
{
    private readonly KeptMessages _kept = new(capacity);
    private readonly ArrayBufferWriter<byte> _buffer = new(256);

    /// <summary>Seq of the latest message; 0 before the first.</summary>
    public int LastSeq { get; private set; }

    private int OldestKept => LastSeq - _kept.Count + 1;

    /// <summary>Stamps the message with the next seq, keeps it and returns its UTF-8 text.</summary>
    public byte[] Append(JsonObject message) => Append(message, static (w, o) =>
    {
        foreach (var (key, value) in o)
        {
            w.WritePropertyName(key);
            if (value is null) w.WriteNullValue();
            else value.WriteTo(w, JsonWire.Compact);
        }
    });

    /// <summary>The object <paramref name="writeFields"/> writes, stamped with the next seq as its last field.</summary>
    public byte[] Append<TState>(TState state, Action<Utf8JsonWriter, TState> writeFields)
    {
        _buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_buffer, JsonWire.CompactWriter))
        {
            w.WriteStartObject();
            writeFields(w, state);
            w.WriteNumber("seq", ++LastSeq);
            w.WriteEndObject();
        }
        _kept.Add(_buffer.WrittenSpan);
        return _buffer.WrittenSpan.ToArray();
    }

    /// <summary>Every kept message with seq ≥ <paramref name="from"/>, in order; null when some of them are no longer kept.</summary>
    public IReadOnlyList<byte[]>? Since(int from)
    {
        if (from < OldestKept) return null;
        var messages = new List<byte[]>();
        for (var i = from - OldestKept; i < _kept.Count; i++) messages.Add(_kept[i]);
        return messages;
    }
}
