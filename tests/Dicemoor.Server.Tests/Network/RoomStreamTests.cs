/*
 * Drives rooms through joins, raises, drops and rejoins and checks the numbers that order a room's
 * messages. A raise takes one seq for the whole room: its sender sees that number on an ack, the
 * others on an event. Most tests seat players, act, drain the sockets and then compare the
 * collected stream with the seq given on joining. Time for dropped seats comes from the server's
 * test clock, so a test must first see that the drop was noticed, then advance the clock and
 * sweep.
 */
using System.Text.Json.Nodes;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Tests.Support;
using static Dicemoor.Server.Tests.Support.RoomSocket;

namespace Dicemoor.Server.Tests.Network;

/// <summary>The room's numbered stream, resending, seats that outlive a dropped link, and rejoining them, over real sockets.</summary>
public sealed class RoomStreamTests : RoomServerTest
{
    /// <summary>
    /// Small enough for a test to overrun it with few raises, yet longer than the 12 numbers that
    /// the plain resend test uses.
    /// </summary>
    private const int HistoryLength = 16;
    /// <summary>
    /// The messages that carry a room seq. Answers such as playing or error take no number and
    /// would break the contiguity check if they were let in.
    /// </summary>
    private static readonly HashSet<string> StreamOps =
        ["event", "ack", "playerEntered", "playerLeft", "masterSwitched", "roomFlags", "propsChanged", "playerAway", "playerBack"];

    protected override void Configure(ServerSettings settings) => settings.RoomHistoryLength = HistoryLength;

    /// <summary>
    /// Without a cseq the key is left out, not written as null. Such a raise is accepted whatever
    /// counter came before it.
    /// </summary>
    private static JsonObject Raise(int content, int? cseq = null)
    {
        var m = new JsonObject { ["op"] = "raise", ["code"] = 50, ["content"] = content };
        if (cseq is not null) m["cseq"] = cseq;
        return m;
    }

    /// <summary>The stream messages this socket took after its joined answer.</summary>
    private static List<JsonObject> StreamSince(RoomSocket s)
    {
        // With no joined answer FindLastIndex gives -1, so the search starts at the first message.
        // Callers drain the socket beforehand so that the list is complete.
        var start = s.Taken.FindLastIndex(m => Op(m) == "joined");
        return s.Taken.Skip(start + 1).Where(m => StreamOps.Contains(Op(m))).ToList();
    }

    /// <summary>
    /// With after = 1 and three messages the numbers must be 2, 3, 4. An empty stream passes, so
    /// callers that need messages check for them separately.
    /// </summary>
    private static void AssertContiguous(IEnumerable<JsonObject> stream, int after)
    {
        var seqs = stream.Select(m => Int(m, "seq")).ToList();
        Assert.Equal(Enumerable.Range(after + 1, seqs.Count), seqs);
    }

    /// <summary>
    /// The drop is noticed on the server's side at some later moment, so this polls, for at most 10
    /// seconds of real time. Advancing the test clock before that could let the grace start only
    /// after the advance.
    /// </summary>
    private void WaitUntilDropNoticed(int waiting)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Server.Game.Rooms.Registry.WaitingCount != waiting)
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("The server did not notice the drop");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Moving the clock alone is not relied on to free a seat; the sweep run straight after it
    /// makes the expiry visible without real waiting.
    /// </summary>
    private void AdvanceAndSweep(TimeSpan by)
    {
        Server.Clock.Advance(by);
        Server.Game.Sweep();
    }

    [Fact]
    public async Task Every_member_sees_one_contiguous_stream_from_the_seq_of_his_joined()
    {
        var (a, b, c) = (await Player(), await Player(), await Player());
        var name = NewName();
        var joined = await Seat(name, a, b);
        await a.Send(Raise(1, cseq: 1));
        await a.NextOp("ack");
        await b.Send(Raise(2));
        await b.NextOp("ack");
        // c enters late on purpose: his stream must start after his own arrival, with nothing of
        // what went before.
        await c.Send(new JsonObject { ["op"] = "join", ["name"] = name });
        joined.Add((await c.NextOp("joined"))["room"]!.AsObject());
        await a.Send("""{"op":"setFlags","isVisible":false}""");
        await a.Send("""{"op":"setProps","props":{"fp":2}}""");
        await c.NextOp("propsChanged");
        await c.Send(Raise(3, cseq: 1));
        // Placed (and sent on to a) before a leaves.
        await c.NextOp("ack");
        await a.Send("""{"op":"leave"}""");
        await a.NextOp("left");
        await b.Drain();
        await c.Drain();

        // a creates at 0, b's arrival is 1, the two raises are 2 and 3, and c's arrival is 4. A
        // joined answer thus already counts the joiner's own arrival, and his stream goes on at
        // the next number.
        Assert.Equal([0, 1, 4], joined.Select(r => Int(r, "seq")));
        var streams = new[] { a, b, c }.Select(StreamSince).ToList();
        for (var i = 0; i < 3; i++) AssertContiguous(streams[i], Int(joined[i], "seq"));
        // a's stream ends at 7, c's raise; his own leaving (8) and the master switch (9) go only
        // to those who stay.
        Assert.Equal(["playerEntered", "ack", "event", "playerEntered", "roomFlags", "propsChanged", "event"], streams[0].Select(Op));
        Assert.Equal(["event", "ack", "playerEntered", "roomFlags", "propsChanged", "event", "playerLeft", "masterSwitched"], streams[1].Select(Op));
        Assert.Equal(["roomFlags", "propsChanged", "ack", "playerLeft", "masterSwitched"], streams[2].Select(Op));
        // What b and c saw at the same seq is the same message.
        foreach (var seen in streams[2].Where(m => Op(m) != "ack"))
            Assert.True(JsonNode.DeepEquals(seen, streams[1].Single(m => Int(m, "seq") == Int(seen, "seq"))), seen.ToJsonString());
        // These are a's ack, the same raise as b saw it, and c's raise. Both a and c use cseq 1
        // and both are accepted, so the counter belongs to the member and not to the room.
        Assert.Equal((1, 1, 1), (Int(streams[0][1], "cseq"), Int(streams[1][0], "cseq"), Int(streams[1][5], "cseq")));
        Assert.Null(streams[0][2]["cseq"]);
        // b, next in the room after a, becomes master.
        Assert.Equal(Int(joined[1], "actor"), Int(streams[1][^1], "actor"));
    }

    [Fact]
    public async Task Resend_replays_the_kept_stream_from_a_seq_including_the_requesters_own_events()
    {
        var (a, b) = (await Player(), await Player());
        var joined = await Seat(NewName(), a, b);
        for (var k = 1; k <= 5; k++)
        {
            await a.Send(Raise(k, cseq: k));
            await b.Send(Raise(10 + k));
        }
        await b.Drain();
        var live = (await a.Drain()).Where(m => StreamOps.Contains(Op(m))).ToList();
        AssertContiguous(live, 0);
        // b's arrival plus ten raises. The raises of a and b may interleave in any order, so only
        // the total and the unbroken numbering are fixed.
        Assert.Equal(11, live.Count);

        // The replay covers 4 to 11, eight messages. The raise sent right behind it is answered as
        // 12, which marks the end of the replay and shows that resending uses up no numbers.
        await a.Send("""{"op":"resend","from":4}""");
        await a.Send(Raise(6, cseq: 6));
        var replayed = await a.Drain();
        var ownActor = Int(joined[0], "actor");
        var expected = live.Where(m => Int(m, "seq") >= 4).ToList();
        Assert.Equal(expected.Count + 1, replayed.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            if (Op(expected[i]) == "ack")
            {
                // An own event comes back in the form the others got, naming the requester as sender.
                Assert.Equal(("event", Int(expected[i], "seq"), ownActor, Int(expected[i], "cseq")),
                    (Op(replayed[i]), Int(replayed[i], "seq"), Int(replayed[i], "sender"), Int(replayed[i], "cseq")));
            }
            else Assert.True(JsonNode.DeepEquals(expected[i], replayed[i]), replayed[i].ToJsonString());
        }
        Assert.Equal(("ack", 12), (Op(replayed[^1]), Int(replayed[^1], "seq")));

        // Number 12 is a's own raise, so it comes back as an event. Number 13 is the next one, not
        // yet given out: asking from there yields neither messages nor an error.
        await a.Send("""{"op":"resend","from":12}""");
        Assert.Equal(("event", 6), ((await a.Drain()).Select(m => (Op(m), Int(m, "content")))).Single());
        await a.Send("""{"op":"resend","from":13}""");
        Assert.Empty(await a.Drain());
    }

    [Fact]
    public async Task Resend_from_before_the_kept_history_is_refused_with_HistoryLost()
    {
        var (a, b) = (await Player(), await Player());
        await Seat(NewName(), a, b);
        for (var k = 1; k <= HistoryLength + 3; k++) await b.Send(Raise(k));
        await b.Drain();
        await a.Drain();
        // With 19 raises the last seq is 20 and the room keeps 5 to 20. Asking from 4 fails
        // although only one message is gone; asking from 5 brings all 16.
        var last = HistoryLength + 4; // b's arrival, then the events

        await a.Send($$"""{"op":"resend","from":{{last - HistoryLength}},"rid":7}""");
        var lost = await a.NextOp("error");
        Assert.Equal(("HistoryLost", 7), (Code(lost), Int(lost, "rid")));
        await a.Send($$"""{"op":"resend","from":{{last - HistoryLength + 1}}}""");
        Assert.Equal(Enumerable.Range(last - HistoryLength + 1, HistoryLength), (await a.Drain()).Select(m => Int(m, "seq")));
    }

    [Fact]
    public async Task A_raise_whose_cseq_was_already_accepted_is_dropped_silently()
    {
        var (a, b) = (await Player(), await Player());
        await Seat(NewName(), a, b);
        // A counter passes only if it is higher than the highest accepted so far. The jump from 3
        // to 5 is fine, but 4 is then dropped although it was never seen before.
        foreach (var cseq in new[] { 1, 2, 2, 1, 3, 3, 5, 4 }) await a.Send(Raise(cseq * 10, cseq));
        await a.Send(Raise(99));
        var acks = (await a.Drain()).Where(m => Op(m) == "ack").ToList();
        await b.Drain();
        var events = StreamSince(b).Where(m => Op(m) == "event").ToList();
        Assert.Equal([10, 20, 30, 50, 99], events.Select(e => Int(e, "content")));
        Assert.Equal([1, 2, 3, 5], acks.Take(4).Select(m => Int(m, "cseq")));
        Assert.Null(acks[4]["cseq"]);
        // b joined at 1, so his five events must be 2 to 6: dropped raises use up no number.
        AssertContiguous(StreamSince(b), 1);
    }

    /// <summary>
    /// Playing lifts a shorter time-out to 60 seconds, as with 0.2, but leaves a longer one such as
    /// 120 as it is.
    /// </summary>
    public static TheoryData<double?, bool, double> Graces => new()
    {
        // background time-out set by the client (null: the default), "playing" sent, seconds the seat is kept
        { null, false, 10 },
        { 0.2, false, 0.2 },
        { null, true, 60 },
        { 0.2, true, 60 },
        { 120, true, 120 },
    };

    [Theory]
    [MemberData(nameof(Graces))]
    public async Task A_dropped_seat_is_kept_for_its_grace_and_only_a_playing_one_is_announced_away(double? background, bool playing, double seconds)
    {
        var (a, b) = (await Player(), await Player());
        var joined = await Seat(NewName(), a, b);
        if (background is { } timeout) await a.Send(new JsonObject { ["op"] = "setTimeout", ["seconds"] = timeout });
        if (playing)
        {
            await a.Send("""{"op":"playing","rid":3}""");
            var answer = await a.NextOp("playing");
            Assert.Equal((seconds, 3), (answer["grace"]!.GetValue<double>(), Int(answer, "rid")));
        }
        await a.Drain();

        a.Drop();
        WaitUntilDropNoticed(1);
        // Just short of the grace, then just past it: for 10 seconds the sweeps run at 9.9 and
        // 10.1.
        AdvanceAndSweep(TimeSpan.FromSeconds(seconds * 0.99));
        var meanwhile = await b.Drain();
        Assert.Equal(playing ? ["playerAway"] : [], meanwhile.Select(Op));
        // The number 2 follows b's arrival at 1, so being away is part of the numbered stream.
        if (playing) Assert.Equal((Int(joined[0], "actor"), 2), (Int(meanwhile[0], "actor"), Int(meanwhile[0], "seq")));

        AdvanceAndSweep(TimeSpan.FromSeconds(seconds * 0.02));
        var left = await b.NextOp("playerLeft");
        Assert.Equal(Int(joined[0], "actor"), Int(left, "actor"));
        // a created the room and was master; his seat's end passes that on to b, who is not told
        // so while the seat is merely waiting.
        Assert.Equal(Int(joined[1], "actor"), Int(await b.NextOp("masterSwitched"), "actor"));
        AssertContiguous(StreamSince(b), Int(joined[1], "seq"));
        Assert.Equal(0, Server.Game.Rooms.Registry.WaitingCount);
    }

    [Fact]
    public async Task A_playing_member_who_rejoins_within_his_grace_gets_what_he_missed_and_keeps_his_seat()
    {
        var account = await TestAccount.CreateAsync(Server);
        var (a, b) = (await Player(), await Open(account));
        var name = NewName();
        var joined = await Seat(name, a, b);
        await b.Send("""{"op":"playing"}""");
        await b.Send(Raise(1, cseq: 1));
        await b.Send(Raise(2, cseq: 2));
        await b.Drain();
        // b's arrival is 1 and his raises are 2 and 3, so this is 3 and he will ask from 4.
        var lastSeen = Int(StreamSince(b)[^1], "seq");

        b.Drop();
        // Waiting for this puts the next two raises after the drop, so they are surely among what
        // b missed.
        await a.NextOp("playerAway");
        await a.Send(Raise(3));
        await a.Send(Raise(4));
        await a.Drain();
        AdvanceAndSweep(TimeSpan.FromSeconds(45));

        var back = await Open(account);
        // Entering the lobby first shows that a rejoin also takes him out of it: lobbyLeft comes
        // directly before rejoined.
        await back.Send(new JsonObject { ["op"] = "joinLobby" });
        await back.NextOp("lobbyJoined");
        await back.Send(new JsonObject { ["op"] = "rejoin", ["room"] = name, ["actor"] = Int(joined[1], "actor"), ["from"] = lastSeen + 1, ["rid"] = 9 });
        var rejoined = await back.NextOp("rejoined");
        Assert.Equal("lobbyLeft", Op(back.Taken[^2]));
        var room = rejoined["room"]!.AsObject();
        Assert.Equal((9, 2, Int(joined[1], "actor"), name, 2), (Int(rejoined, "rid"), Int(rejoined, "lastCseq"), Int(room, "actor"),
            room["name"]!.GetValue<string>(), room["players"]!.AsArray().Count));
        var missed = (await back.Drain()).ToList();
        Assert.Equal(["playerAway", "event", "event", "playerBack"], missed.Select(Op));
        // The room's seq in the answer is 6, the last number before his return. The replay runs 4
        // to 6 and his own playerBack follows as 7.
        Assert.Equal(Int(room, "seq"), Int(missed[^2], "seq"));
        AssertContiguous(missed, lastSeen);
        Assert.Equal([3, 4], missed.Skip(1).Take(2).Select(e => Int(e, "content")));

        // The seat remembers its counter; the stream goes on for both; nobody ever saw him leave.
        await back.Send(Raise(2, cseq: 2));
        await back.Send(Raise(5, cseq: 3));
        await back.Drain();
        await a.Drain();
        var seenByA = StreamSince(a);
        AssertContiguous(seenByA, Int(joined[0], "seq"));
        Assert.DoesNotContain(seenByA, m => Op(m) is "playerLeft" or "masterSwitched");
        Assert.Equal(("playerBack", Int(joined[1], "actor")), (Op(seenByA[^2]), Int(seenByA[^2], "actor")));
        // The new raise directly follows playerBack, so the repeated cseq 2 sent before it was
        // dropped: the counter survived the change of connection.
        Assert.Equal((5, 3, Int(joined[1], "actor")), (Int(seenByA[^1], "content"), Int(seenByA[^1], "cseq"), Int(seenByA[^1], "sender")));
        Assert.Equal(0, Server.Game.Rooms.Registry.WaitingCount);

        // Back in the seat, his grace still holds for the next drop.
        back.Drop();
        await a.NextOp("playerAway");
        // The 45 seconds he was away before don't count against this drop. At 59 the seat still
        // stands; at exactly 60 it is freed.
        AdvanceAndSweep(TimeSpan.FromSeconds(59));
        Assert.DoesNotContain(await a.Drain(), m => Op(m) == "playerLeft");
        AdvanceAndSweep(TimeSpan.FromSeconds(1));
        await a.NextOp("playerLeft");
    }

    [Fact]
    public async Task A_rejoin_while_the_old_connection_looks_open_replaces_it_and_its_end_frees_nothing()
    {
        var account = await TestAccount.CreateAsync(Server);
        var (a, old) = (await Player(), await Open(account));
        var name = NewName();
        var joined = await Seat(name, a, old);
        await old.Send(Raise(1, cseq: 1));
        await old.NextOp("ack");
        await a.NextOp("event");

        var fresh = await Open(account);
        // a's room began at 0, b's arrival was 1 and his raise 2. Asking from 3 means nothing was
        // missed, hence no replay.
        await fresh.Send(new JsonObject { ["op"] = "rejoin", ["room"] = name, ["actor"] = Int(joined[1], "actor"), ["from"] = 3 });
        var rejoined = await fresh.NextOp("rejoined");
        Assert.Equal(1, Int(rejoined, "lastCseq"));
        await old.Closed();
        Assert.StartsWith("Replaced:", old.CloseReason);
        Assert.Empty(await fresh.Drain()); // never away, so no playerBack

        await fresh.Send(Raise(7, cseq: 2));
        var e = await a.NextOp("event");
        Assert.Equal((7, Int(joined[1], "actor")), (Int(e, "content"), Int(e, "sender")));
        // Far past the default grace. Had the old connection's end been taken for a drop of the
        // seat, a would now see playerLeft.
        AdvanceAndSweep(TimeSpan.FromSeconds(600));
        Assert.Empty(await a.Drain());
        Assert.Equal(0, Server.Game.Rooms.Registry.WaitingCount);
        AssertContiguous(StreamSince(a), 0);
    }

    /// <summary>In-process, where the old session's end can be delivered at a known moment.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_replacement_the_old_sessions_end_frees_nothing(bool oldEndsWithGoodbye)
    {
        var rooms = Server.Game.Rooms;
        IRealtimeSession Session(RecordingPeer peer, string user)
        {
            var session = rooms.Open(peer);
            session.Receive(new JsonObject { ["op"] = "connect", ["userId"] = user, ["token"] = Server.Game.Tokens.Issue(user, "session-" + user), ["version"] = "1.4" }.ToJsonString());
            return session;
        }
        var (pa, pOld, pNew) = (new RecordingPeer(), new RecordingPeer(), new RecordingPeer());
        var a = Session(pa, "user-a");
        var old = Session(pOld, "user-b");
        a.Receive("""{"op":"create","name":"swap","maxPlayers":2}""");
        old.Receive("""{"op":"join","name":"swap"}""");
        old.Receive("""{"op":"playing"}""");
        var fresh = Session(pNew, "user-b");
        // The second player to enter has actor 2. The room is full with two players, yet the
        // rejoin works because it takes over a seat instead of adding one.
        fresh.Receive("""{"op":"rejoin","room":"swap","actor":2,"from":2}""");
        Assert.StartsWith("Replaced:", pOld.ClosedWith);
        Assert.Equal("rejoined", Op(pNew.Received[^1]));

        // Whatever the old link still says or does afterwards lands nowhere.
        var seenByA = pa.Received.Count;
        old.Receive("""{"op":"create","name":"ghost"}""");
        old.Receive("""{"op":"raise","code":50,"content":9}""");
        Assert.Equal(1, rooms.Registry.RoomCount);
        // Both ways a link can end are tried. A goodbye must not make the seat leave, and a drop
        // must not set it waiting, which the waiting count of 0 below confirms.
        if (oldEndsWithGoodbye) old.Closed();
        else old.Dropped();
        AdvanceAndSweep(TimeSpan.FromSeconds(600));
        Assert.Empty(pa.Received.Skip(seenByA));
        Assert.Equal((0, 1), (rooms.Registry.WaitingCount, rooms.Registry.RoomCount));
        // The new session still holds the seat: its raise reaches a under the same actor number.
        fresh.Receive("""{"op":"raise","code":50,"content":1}""");
        Assert.Equal(("event", 2), (Op(pa.Received[^1]), Int(pa.Received[^1], "sender")));
    }

    private sealed class RecordingPeer : IPeer
    {
        public List<JsonObject> Received { get; } = [];
        public string? ClosedWith { get; private set; }
        public void Send(string json) => Received.Add(JsonNode.Parse(json)!.AsObject());
        public void Close(string reason) => ClosedWith = reason;
    }

    [Fact]
    public async Task Rejoin_is_refused_for_unknown_rooms_foreign_or_gone_seats_and_lost_history()
    {
        var owner = await TestAccount.CreateAsync(Server);
        var (a, b, c) = (await Player(), await Open(owner), await Player());
        var name = NewName();
        var joined = await Seat(name, a, b, c);
        var (bActor, cActor) = (Int(joined[1], "actor"), Int(joined[2], "actor"));
        await b.Send("""{"op":"playing"}""");
        await b.NextOp("playing");
        await c.Send("""{"op":"leave"}""");
        await c.NextOp("left");
        b.Drop();
        await a.NextOp("playerAway");
        // Arrivals are 1 and 2, c's leaving 3, b's away notice 4, and these raises 5 to 20. The
        // kept history therefore begins at 5, which makes 4 the nearest lost number.
        for (var k = 0; k < HistoryLength; k++) await a.Send(Raise(k));
        await a.Drain();

        var stranger = await Player();
        var asOwner = await Open(owner);
        // The NotYourSeat and AlreadyInRoom rows ask from 20, which is still kept, so lost history
        // can't be the cause of their refusal.
        var cases = new (RoomSocket Who, string Room, int Actor, int From, string Code)[]
        {
            (asOwner, "no-such-room", bActor, 1, "RoomNotFound"),
            (stranger, name, bActor, 20, "NotYourSeat"),
            (asOwner, name, cActor, 20, "NotYourSeat"), // that seat has left
            (asOwner, name, 99, 20, "NotYourSeat"),
            (asOwner, name, bActor, 4, "HistoryLost"),
            (a, name, bActor, 20, "AlreadyInRoom"),
        };
        foreach (var (who, room, actor, from, code) in cases)
        {
            await who.Send(new JsonObject { ["op"] = "rejoin", ["room"] = room, ["actor"] = actor, ["from"] = from });
            var failed = await who.NextOp("rejoinFailed");
            Assert.Equal(code, Code(failed));
        }

        // Refusals changed nothing: the away seat is still there and can be taken.
        Assert.DoesNotContain(await a.Drain(), m => Op(m) is "playerLeft" or "playerBack");
        await asOwner.Send(new JsonObject { ["op"] = "rejoin", ["room"] = name, ["actor"] = bActor, ["from"] = 10 });
        await asOwner.NextOp("rejoined");
        Assert.Equal(bActor, Int(await a.NextOp("playerBack"), "actor"));
    }

    /// <summary>
    /// Counters and from must be whole numbers of at least 1, not strings; from and a non-empty
    /// room are required for rejoin. The joinOrCreate rows lack create or hold a value that is not
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"op":"raise","code":50,"content":1,"cseq":0}""")]
    [InlineData("""{"op":"raise","code":50,"content":1,"cseq":"7"}""")]
    [InlineData("""{"op":"resend","from":0}""")]
    [InlineData("""{"op":"resend"}""")]
    [InlineData("""{"op":"rejoin","room":"x","actor":1}""")]
    [InlineData("""{"op":"rejoin","room":"","actor":1,"from":1}""")]
    [InlineData("""{"op":"joinOrCreate","expected":{"m":"k"}}""")]
    [InlineData("""{"op":"joinOrCreate","expected":{"m":"k"},"create":{"name":"mine"}}""")]
    [InlineData("""{"op":"joinOrCreate","expected":{"m":"k"},"create":{"maxPlayers":99}}""")]
    [InlineData("""{"op":"joinOrCreate","expected":{"m":"k"},"create":{"props":{"m":[1]}}}""")]
    [InlineData("""{"op":"joinOrCreate","expected":{"m":{"x":1}},"create":{}}""")]
    public async Task Malformed_stream_and_seat_messages_get_InvalidParams_and_change_nothing(string frame)
    {
        var (a, b) = (await Player(), await Player());
        await Seat(NewName(), a, b);
        await a.Send(Raise(1, cseq: 1));
        await a.Drain();
        await a.Send(frame);
        Assert.Equal("InvalidParams", Code(await a.NextOp("error")));
        // Had the bad frame moved the counter, for instance by reading "7" as 7, this cseq 2 would
        // be dropped and b would miss the second event.
        await a.Send(Raise(2, cseq: 2));
        await a.Drain();
        await b.Drain();
        Assert.Equal([1, 2], StreamSince(b).Select(m => Int(m, "content")));
    }

    [Fact]
    public async Task Playing_and_resend_outside_a_room_are_refused_with_NotInRoom()
    {
        var a = await Player();
        // Both frames are well formed, so the missing room is the only ground for refusal.
        foreach (var op in new[] { """{"op":"playing"}""", """{"op":"resend","from":1}""" })
        {
            await a.Send(op);
            Assert.Equal("NotInRoom", Code(await a.NextOp("error")));
        }
    }
}
