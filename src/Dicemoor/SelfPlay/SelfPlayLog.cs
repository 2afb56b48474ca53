/*
 * Writes each self-play event as one JSON object followed by a newline, and keeps running counts
 * as the events pass. The event methods update their total, where they have one, then hand a
 * callback that writes the fields to Line, which wraps them in an object and sends it to the
 * stream. One writer and one stream serve all calls without a lock, so calls must come one at a
 * time. SelfPlayLogComparison finds these lines again by their field names, so a field renamed
 * here must be renamed there too.
 */
using System.Text.Json;

namespace Dicemoor.SelfPlay;

/// <summary>
/// The self-play event stream: one JSON object a line, fields in a fixed order,
/// and the running totals for the summary.
/// </summary>
public sealed class SelfPlayLog : IDisposable
{
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _json;

    public SelfPlayLog(Stream stream)
    {
        _stream = stream;
        // Indented output would spread an object over several lines and break readers that parse
        // line by line.
        _json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
    }

    public long Turns { get; private set; }
    public long Throws { get; private set; }
    public long Moves { get; private set; }
    public long Captures { get; private set; }

    /// <summary>How often each finishing order was seen, keyed as "1,3,2".</summary>
    public Dictionary<string, int> FinishingOrders { get; } = [];

    public void Game(int game, string mode, int players, IEnumerable<string> colours, IReadOnlyList<int>? starts = null) => Line(w =>
    {
        w.WriteString("e", "game");
        w.WriteNumber("game", game);
        w.WriteString("mode", mode);
        w.WriteNumber("players", players);
        w.WriteStartArray("colours");
        foreach (var c in colours) w.WriteStringValue(c);
        w.WriteEndArray();
        // Without start squares the field is absent altogether, not null or an empty array.
        if (starts != null)
        {
            w.WriteStartArray("starts");
            foreach (var s in starts) w.WriteNumberValue(s);
            w.WriteEndArray();
        }
    });

    public void Turn(int game, int player)
    {
        Turns++;
        Line(w =>
        {
            w.WriteString("e", "turn");
            w.WriteNumber("game", game);
            w.WriteNumber("player", player);
        });
    }

    public void Throw(int game, int player, int value)
    {
        Throws++;
        Line(w =>
        {
            w.WriteString("e", "throw");
            w.WriteNumber("game", game);
            w.WriteNumber("player", player);
            w.WriteNumber("value", value);
        });
    }

    public void Move(int game, int player, int pawn, int from, int to)
    {
        Moves++;
        Line(w =>
        {
            w.WriteString("e", "move");
            w.WriteNumber("game", game);
            w.WriteNumber("player", player);
            w.WriteNumber("pawn", pawn);
            w.WriteNumber("from", from);
            w.WriteNumber("to", to);
        });
    }

    public void Capture(int game, int player, int victim, int pawn, int at)
    {
        Captures++;
        Line(w =>
        {
            w.WriteString("e", "capture");
            w.WriteNumber("game", game);
            w.WriteNumber("player", player);
            w.WriteNumber("victim", victim);
            w.WriteNumber("pawn", pawn);
            w.WriteNumber("at", at);
        });
    }

    public void Finish(int game, int player, int place) => Line(w =>
    {
        w.WriteString("e", "finish");
        w.WriteNumber("game", game);
        w.WriteNumber("player", player);
        w.WriteNumber("place", place);
    });

    public void End(int game, IReadOnlyList<int> order)
    {
        // An order of 1, 3, 2 becomes the key "1,3,2". A key not seen before reads as 0, so its
        // first game stores 1.
        var key = string.Join(",", order);
        FinishingOrders[key] = FinishingOrders.GetValueOrDefault(key) + 1;
        Line(w =>
        {
            w.WriteString("e", "end");
            w.WriteNumber("game", game);
            w.WriteStartArray("order");
            foreach (var k in order) w.WriteNumberValue(k);
            w.WriteEndArray();
        });
    }

    private void Line(Action<Utf8JsonWriter> write)
    {
        // The writer accepts only one root value. Resetting it clears that state, so the next
        // object can start on the same stream.
        _json.Reset(_stream);
        _json.WriteStartObject();
        write(_json);
        _json.WriteEndObject();
        // The writer buffers its output while the newline goes straight to the stream. Without
        // this flush the newline would land before its object.
        _json.Flush();
        _stream.WriteByte((byte)'\n');
    }

    public void Dispose()
    {
        // Disposing the writer flushes it but leaves the stream open, so closing the stream
        // remains the caller's job.
        _json.Dispose();
        _stream.Flush();
    }
}
