/*
 * Checks that one joinOrCreate request either seats a player in a matching room or makes a new
 * one, even when two players ask at the same moment. Search builds the request and CreateRoom
 * prepares rooms for it to find or pass over. The tests read the "joined" answer, whose "created"
 * flag tells the two outcomes apart, and compare it with the messages taken so far and the
 * server's room count.
 */
using System.Text.Json.Nodes;
using Dicemoor.Server.Tests.Support;
using static Dicemoor.Server.Tests.Support.RoomSocket;

namespace Dicemoor.Server.Tests.Network;

/// <summary>Join-or-create as one step of the room service, over real sockets.</summary>
public sealed class JoinOrCreateTests : RoomServerTest
{
    /// <summary>
    /// "expected" is what to look for and "create" is what to make if nothing fits. Both carry the
    /// same key, so a room made by one search matches the next. The default maxPlayers of 0 still
    /// finds rooms for 2.
    /// </summary>
    private static JsonObject Search(string key, int maxPlayers = 0) => new()
    {
        ["op"] = "joinOrCreate",
        ["expected"] = new JsonObject { ["m"] = key },
        ["maxPlayers"] = maxPlayers,
        ["create"] = new JsonObject { ["maxPlayers"] = 2, ["lobbyProps"] = new JsonArray("m"), ["props"] = new JsonObject { ["m"] = key, ["fp"] = 1 } },
    };

    /// <summary>
    /// Sends no name, so the room's name has to be read from the answer.
    /// </summary>
    private static async Task<string> CreateRoom(RoomSocket host, string key, int maxPlayers = 2)
    {
        await host.Send(new JsonObject { ["op"] = "create", ["maxPlayers"] = maxPlayers, ["props"] = new JsonObject { ["m"] = key } });
        return (await host.NextOp("joined"))["room"]!["name"]!.GetValue<string>();
    }

    [Fact]
    public async Task Two_players_searching_at_the_same_instant_meet_in_one_room()
    {
        var (a, b) = (await Player(), await Player());
        // Fewer races than a connection may create rooms per minute: the manual clock never refills that allowance.
        for (var race = 0; race < 25; race++)
        {
            var key = "race-" + race;
            // Whichever request is handled first creates the room, and the other must find it
            // there.
            await Task.WhenAll(a.Send(Search(key)), b.Send(Search(key)));
            var rooms = new[] { (await a.NextOp("joined"))["room"]!.AsObject(), (await b.NextOp("joined"))["room"]!.AsObject() };
            Assert.Equal(rooms[0]["name"]!.GetValue<string>(), rooms[1]["name"]!.GetValue<string>());
            // Order puts false before true, so this holds only if exactly one of the two created
            // the room.
            Assert.Equal([false, true], rooms.Select(r => r["created"]!.GetValue<bool>()).Order());
            var creator = rooms[0]["created"]!.GetValue<bool>() ? a : b;
            // The last message taken is "joined", so the one before it must be "created".
            Assert.Equal("created", Op(creator.Taken[^2]));
            // Both leave, so that the next race starts without a room.
            await Task.WhenAll(a.Send("""{"op":"leave"}"""), b.Send("""{"op":"leave"}"""));
            await a.NextOp("left");
            await b.NextOp("left");
        }
        Assert.Equal(0, Server.Game.Rooms.Registry.RoomCount);
    }

    /// <summary>
    /// Each value but None is a single reason to pass over the existing room. OtherKey changes the
    /// room and OtherMaxPlayers the search.
    /// </summary>
    public enum Blocker { None, OtherKey, Closed, Hidden, Full, OtherMaxPlayers }

    [Theory]
    [InlineData(Blocker.None)]
    [InlineData(Blocker.OtherKey)]
    [InlineData(Blocker.Closed)]
    [InlineData(Blocker.Hidden)]
    [InlineData(Blocker.Full)]
    [InlineData(Blocker.OtherMaxPlayers)]
    public async Task It_joins_only_a_room_that_joinRandom_would_join_and_otherwise_creates_one_from_its_create_fields(Blocker blocker)
    {
        var (host, seeker) = (await Player(), await Player());
        var key = "key-" + blocker;
        var existing = await CreateRoom(host, blocker == Blocker.OtherKey ? key + "x" : key);
        switch (blocker)
        {
            case Blocker.Closed:
                await host.Send("""{"op":"setFlags","isOpen":false}""");
                break;
            case Blocker.Hidden:
                await host.Send("""{"op":"setFlags","isVisible":false}""");
                break;
            case Blocker.Full:
                var third = await Player();
                await third.Send(new JsonObject { ["op"] = "join", ["name"] = existing });
                await third.NextOp("joined");
                break;
        }
        await host.Drain();

        // Asks for 3 seats where the room has 2, so only the size differs.
        await seeker.Send(Search(key, blocker == Blocker.OtherMaxPlayers ? 3 : 2));
        var room = (await seeker.NextOp("joined"))["room"]!.AsObject();
        if (blocker == Blocker.None)
        {
            Assert.Equal((existing, false), (room["name"]!.GetValue<string>(), room["created"]!.GetValue<bool>()));
            Assert.DoesNotContain(seeker.Taken, m => Op(m) == "created");
            return;
        }
        var created = seeker.Taken.Single(m => Op(m) == "created")["name"]!.GetValue<string>();
        // The new room has 2 seats even when the search asked for 3, as its size comes from the
        // "create" fields.
        Assert.Equal((created, true, 2, key, 1), (room["name"]!.GetValue<string>(), room["created"]!.GetValue<bool>(),
            Int(room, "maxPlayers"), room["props"]!["m"]!.GetValue<string>(), Int(room, "master")));
        Assert.NotEqual(existing, created);
    }

    [Fact]
    public async Task It_joins_the_oldest_matching_room_and_refuses_a_player_already_in_one()
    {
        var (older, newer, seeker) = (await Player(), await Player(), await Player());
        // CreateRoom waits for its answer, so this room is surely older than the next.
        var first = await CreateRoom(older, "same");
        await CreateRoom(newer, "same");
        await seeker.Send(Search("same"));
        Assert.Equal(first, (await seeker.NextOp("joined"))["room"]!["name"]!.GetValue<string>());

        // The newer room still has a free seat, so the refusal comes from the seeker's own seat,
        // and no third room may appear.
        await seeker.Send(Search("same"));
        Assert.Equal("AlreadyInRoom", Code(await seeker.NextOp("createFailed")));
        Assert.Equal(2, Server.Game.Rooms.Registry.RoomCount);
    }
}
