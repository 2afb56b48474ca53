/*
 * Checks how RoomStream puts numbered messages in order and tracks the player's own events until
 * the server places them. Each test calls Start first, since the number given there decides which
 * message is next, and a null turns the ordering off. Messages then go in through Take, which
 * returns those now due.
 */
using System.Text.Json.Nodes;
using Dicemoor.Platform;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Tests.Platform;

/// <summary>A room's numbered messages taken in the server's order, whatever order they come in.</summary>
public sealed class RoomStreamTests
{
    private static JsonObject Numbered(int seq) => new() { ["op"] = "event", ["seq"] = seq };

    /// <summary>
    /// An unnumbered message makes Value throw, so it fails the test instead of being skipped.
    /// </summary>
    private static int[] Seqs(IEnumerable<JsonObject> due) => due.Select(m => RoomStream.SeqOf(m)!.Value).ToArray();

    [Fact]
    public void Messages_past_a_gap_wait_for_it_and_the_gap_is_asked_for_once()
    {
        var stream = new RoomStream();
        stream.Start(4);

        Assert.Equal([5], Seqs(stream.Take(Numbered(5))));
        Assert.Empty(stream.Take(Numbered(8)));
        Assert.Empty(stream.Take(Numbered(7)));
        Assert.Equal(6, stream.GapToAsk());
        Assert.Null(stream.GapToAsk());

        // Message 6 closes the gap and brings out the two held ones in number order, although 8
        // arrived before 7.
        Assert.Equal([6, 7, 8], Seqs(stream.Take(Numbered(6))));
        Assert.Equal(8, stream.LastSeq);
        Assert.Null(stream.GapToAsk());
    }

    [Fact]
    public void Repeats_are_dropped_and_unnumbered_messages_pass_at_once()
    {
        var stream = new RoomStream();
        stream.Start(0);
        Assert.Single(stream.Take(Numbered(1)));
        Assert.Empty(stream.Take(Numbered(1)));
        Assert.Empty(stream.Take(Numbered(3)));
        Assert.Empty(stream.Take(Numbered(3)));
        Assert.Single(stream.Take(new JsonObject { ["op"] = "pong" }));

        // A server that does not number its messages is followed as it comes.
        stream.Start(null);
        Assert.Single(stream.Take(Numbered(9)));
        Assert.Single(stream.Take(Numbered(2)));
    }

    [Fact]
    public void Own_events_are_kept_until_placed_and_only_while_the_server_numbers()
    {
        var stream = new RoomStream();
        stream.Start(0);
        // Kept events are numbered 1, 2 from the start, whatever the first argument is.
        var first = stream.Keep(50, NetValue.Of("3;0"));
        var second = stream.Keep(51, NetValue.Of("0;0;3"));
        Assert.Equal([1, 2], stream.Unplaced.Select(e => e.Cseq));

        Assert.Same(first, stream.Placed(1));
        Assert.Null(stream.Placed(1));
        Assert.Equal([second], stream.Unplaced);

        // The restart must also drop the second event, which is still unplaced here.
        stream.Start(null);
        stream.Keep(50, NetValue.Of("6;0"));
        Assert.Empty(stream.Unplaced);
    }
}
