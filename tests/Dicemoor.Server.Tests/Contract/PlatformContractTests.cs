/*
 * Checks rooms, chat, sign-in and room events through the public client interfaces, so that one
 * set of expectations holds for whichever services a derived class puts behind CreateHarnessAsync.
 * SignIn, Connected and InLobby build on one another and return a player at a known stage; a test
 * then subscribes to callbacks, makes a call and waits with H.Until for the outcome. Results come
 * by callback, so handlers are attached before the call that should raise them. Time limits are
 * tested by moving the harness clock with H.Advance instead of sleeping.
 */
using Dicemoor.Platform;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Chat;
using Dicemoor.Platform.Rooms;
using Dicemoor.Server.Tests.Support;

namespace Dicemoor.Server.Tests.Contract;

/// <summary>
/// What the game relies on from its platform services, run once against the network clients over real sockets
/// and once against the in-memory implementation.
/// </summary>
public abstract partial class PlatformContractTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before the test method, so tests and
    /// helpers may use it freely, but a constructor or field initializer may not.
    /// </summary>
    protected PlatformHarness H { get; private set; } = null!;

    /// <summary>
    /// xUnit runs nothing on an abstract class, so the facts here run once for each concrete
    /// subclass, against the harness it returns.
    /// </summary>
    protected abstract Task<PlatformHarness> CreateHarnessAsync();

    public async Task InitializeAsync() => H = await CreateHarnessAsync();
    public async Task DisposeAsync() => await H.DisposeAsync();

    /// <summary>
    /// Token is the realtime token used for room credentials. The session ticket from the login is
    /// not kept here; backend calls go through the same Device that signed in.
    /// </summary>
    protected sealed record Player(TestDevice Device, string Id, string Token)
    {
        public IRoomService Rooms => Device.Rooms;
    }

    /// <summary>
    /// Logs in first and asks for the realtime token only once the login has come back. Without an
    /// id a new GUID is used, so two calls in one test give two different players.
    /// </summary>
    protected Player SignIn(string? customId = null)
    {
        var device = H.NewDevice();
        LoginResult? login = null;
        string? token = null;
        // The error callback throws at once, so a refused login shows the backend's own error
        // instead of a wait that runs out.
        device.Backend.LoginWithCustomId(customId ?? Guid.NewGuid().ToString(), true, r => login = r, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        H.Until(() => login is not null, "sign-in");
        device.Backend.GetRealtimeToken("app", t => token = t, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        H.Until(() => token is not null, "realtime token");
        return new Player(device, login!.PlayerId, token!);
    }

    /// <summary>
    /// Signs in and returns only when the room client is ready, since creating or joining a room
    /// comes next in the tests.
    /// </summary>
    protected Player Connected(string? customId = null)
    {
        var p = SignIn(customId);
        p.Rooms.Connect(new RoomConnectSettings("app"), "1.4", RoomCredentials.Custom(p.Id, p.Id, p.Token));
        H.Until(() => p.Rooms.IsConnectedAndReady, "room connection");
        return p;
    }

    /// <summary>
    /// Adds the lobby to Connected. Random joins and the room list are tested from here, while
    /// joins by name use Connected alone.
    /// </summary>
    protected Player InLobby()
    {
        var p = Connected();
        p.Rooms.JoinLobby();
        H.Until(() => p.Rooms.InLobby, "lobby");
        return p;
    }

    /// <summary>
    /// Of the three values set, just "m" is also named for the lobby, and it is the one Expect
    /// filters on. "bt" and "fp" stay out of the lobby list but must still be readable by a player
    /// who has joined.
    /// </summary>
    protected static RoomOptions RandomRoom(string matchKey, int players) => new()
    {
        MaxPlayers = players,
        CustomRoomPropertiesForLobby = ["m", "v"],
        CustomRoomProperties = new Dictionary<string, NetValue> { ["m"] = matchKey, ["bt"] = "3,6;2.1,2.4", ["fp"] = 1 },
    };

    protected static Dictionary<string, NetValue> Expect(string matchKey) => new() { ["m"] = matchKey };

    /// <summary>
    /// A null name leaves the naming to the service. Returning only when the creator is in the room
    /// lets the caller go straight on to joins, property changes or events.
    /// </summary>
    protected void CreateAndWait(Player p, string? name, RoomOptions options)
    {
        p.Rooms.CreateRoom(name, options);
        H.Until(() => p.Rooms.InRoom, "room created");
    }

    /// <summary>
    /// The steps depend on their order: the first join must fail while no room exists, the other
    /// stake must be refused while a seat is free, and the third player must come after the second
    /// has filled the room.
    /// </summary>
    [Fact]
    public void Random_join_meets_the_same_match_key_and_never_another_stake()
    {
        var first = InLobby();
        RoomError? noRoom = null;
        first.Rooms.JoinRandomFailed += e => noRoom = e;
        first.Rooms.JoinRandomRoom(Expect("ClassicTwoPlayer500"));
        H.Until(() => noRoom is not null, "random join fails on an empty lobby");
        var created = false;
        first.Rooms.CreatedRoom += () => created = true;
        CreateAndWait(first, null, RandomRoom("ClassicTwoPlayer500", 2));
        Assert.True(created);
        Assert.False(string.IsNullOrEmpty(first.Rooms.CurrentRoom!.Name));
        Assert.True(first.Rooms.IsMasterClient);

        var otherStake = InLobby();
        RoomError? refused = null;
        otherStake.Rooms.JoinRandomFailed += e => refused = e;
        otherStake.Rooms.JoinRandomRoom(Expect("ClassicTwoPlayer1000"));
        H.Until(() => refused is not null, "another stake finds no room");

        var second = InLobby();
        RoomPlayer? arrived = null;
        first.Rooms.PlayerEntered += p => arrived = p;
        second.Rooms.JoinRandomRoom(Expect("ClassicTwoPlayer500"));
        // The two clients learn of the join separately, so both sides are awaited before either is
        // inspected.
        H.Until(() => second.Rooms.InRoom && arrived is not null, "same key meets");
        var room = second.Rooms.CurrentRoom!;
        Assert.Equal(first.Rooms.CurrentRoom!.Name, room.Name);
        Assert.Equal(second.Id, arrived!.Name);
        // The list must be in order of arrival, with the creator first.
        Assert.Equal([first.Id, second.Id], room.Players.Select(p => p.Name));
        Assert.Equal("3,6;2.1,2.4", room.CustomProperties["bt"].AsText);
        Assert.Equal(1, room.CustomProperties["fp"].AsInt);
        Assert.False(second.Rooms.IsMasterClient);

        // Full now: a third player with the same key gets a new room of his own.
        var third = InLobby();
        RoomError? full = null;
        third.Rooms.JoinRandomFailed += e => full = e;
        // MaxPlayers is 2 and first and second hold both seats, so the matching key alone is not
        // enough.
        third.Rooms.JoinRandomRoom(Expect("ClassicTwoPlayer500"));
        H.Until(() => full is not null, "a full room is not joined");
    }

    /// <summary>
    /// The room has two properties but names only "pc" for the lobby: a watcher must read 2000 for
    /// it and must not find "secret" at all.
    /// </summary>
    [Fact]
    public void Lobby_lists_visible_rooms_with_only_their_lobby_properties()
    {
        var watcher = InLobby();
        var owner = Connected();
        CreateAndWait(owner, "04815162", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomPropertiesForLobby = ["pc"],
            CustomRoomProperties = new Dictionary<string, NetValue> { ["pc"] = 2000, ["secret"] = "x" },
        });
        H.Until(() => watcher.Rooms.RoomList.Any(r => r.Name == "04815162"), "room listed");
        var entry = watcher.Rooms.RoomList.Single(r => r.Name == "04815162");
        // One player is the owner himself; the watcher is in the lobby and does not count.
        Assert.Equal((1, 4, true), (entry.PlayerCount, entry.MaxPlayers, entry.IsOpen));
        Assert.Equal(2000, entry.CustomProperties["pc"].AsInt);
        Assert.False(entry.CustomProperties.ContainsKey("secret"));

        owner.Rooms.SetRoomVisible(false);
        H.Until(() => watcher.Rooms.RoomList.All(r => r.Name != "04815162"), "invisible room leaves the list");
    }

    /// <summary>
    /// Selects how the room is prepared and which name is asked for in Join_by_name_is_refused.
    /// </summary>
    public enum JoinCase { Missing, Closed, Full }

    /// <summary>
    /// Each case leaves one reason to refuse. Missing asks for 87654321 while only 12345678 exists,
    /// Closed has three of four seats free, and Full has a single seat that the owner takes by
    /// creating the room.
    /// </summary>
    [Theory]
    [InlineData(JoinCase.Missing, "RoomNotFound")]
    [InlineData(JoinCase.Closed, "RoomClosed")]
    [InlineData(JoinCase.Full, "RoomFull")]
    public void Join_by_name_is_refused(JoinCase situation, string code)
    {
        var owner = Connected();
        CreateAndWait(owner, "12345678", new RoomOptions { MaxPlayers = situation == JoinCase.Full ? 1 : 4 });
        if (situation == JoinCase.Closed) owner.Rooms.SetRoomOpen(false);
        var joiner = Connected();
        // Closing the room gives the test no condition to wait for, so this stands between it and
        // the join; a join that overtook the closing would succeed.
        H.Settle();
        RoomError? error = null;
        joiner.Rooms.JoinRoomFailed += e => error = e;
        joiner.Rooms.JoinRoom(situation == JoinCase.Missing ? "87654321" : "12345678");
        H.Until(() => error is not null, "join refused");
        Assert.Equal(code, error!.Code);
        Assert.False(joiner.Rooms.InRoom);
    }

    /// <summary>
    /// The owner stays in the room throughout, so the name is still in use when the rival asks for
    /// it. The rival must get an error and must not be put into the existing room instead.
    /// </summary>
    [Fact]
    public void A_named_room_refuses_a_second_creation()
    {
        var owner = Connected();
        CreateAndWait(owner, "00000001", new RoomOptions { MaxPlayers = 4 });
        var rival = Connected();
        RoomError? error = null;
        rival.Rooms.CreateRoomFailed += e => error = e;
        rival.Rooms.CreateRoom("00000001", new RoomOptions { MaxPlayers = 4 });
        H.Until(() => error is not null, "second creation refused");
        Assert.Equal("RoomNameTaken", error!.Code);
        Assert.False(rival.Rooms.InRoom);
    }

    /// <summary>
    /// The sender is the middle player, so the receivers are the room's creator and a later joiner.
    /// Both must get 32 events: 30 numbered texts, one integer and one null.
    /// </summary>
    [Fact]
    public void Events_reach_every_other_player_in_order_and_never_the_sender()
    {
        var players = Enumerable.Range(0, 3).Select(_ => Connected()).ToList();
        CreateAndWait(players[0], "room-ev", new RoomOptions { MaxPlayers = 4 });
        foreach (var p in players.Skip(1))
        {
            p.Rooms.JoinRoom("room-ev");
            H.Until(() => p.Rooms.InRoom, "joined");
        }
        var received = players.Select(_ => new List<RoomEvent>()).ToList();
        for (var i = 0; i < players.Count; i++)
        {
            var list = received[i];
            players[i].Rooms.EventReceived += list.Add;
        }
        var sender = players[1];
        // The part after the semicolon carries the order, because the first part repeats every
        // six: k = 1 gives "2;1", k = 6 gives "1;6" and k = 30 gives "1;30".
        for (var k = 1; k <= 30; k++) Assert.True(sender.Rooms.RaiseEvent(50, $"{k % 6 + 1};{k}"));
        sender.Rooms.RaiseEvent(172, 2);
        sender.Rooms.RaiseEvent(171, NetValue.Null);
        H.Until(() => received[0].Count == 32 && received[2].Count == 32, "events delivered");
        // The sender's list is checked for absence, which no condition can signal, so an echo gets
        // its chance to arrive first.
        H.Settle();
        Assert.Empty(received[1]);
        foreach (var list in new[] { received[0], received[2] })
        {
            Assert.Equal(Enumerable.Range(1, 30).Select(k => $"{k % 6 + 1};{k}"), list.Take(30).Select(e => e.Content.AsText));
            Assert.All(list, e => Assert.Equal((sender.Rooms.LocalPlayer!.ActorNumber, sender.Id), (e.SenderActor, e.SenderName)));
            // Indexes 30 and 31 follow the 30 texts. The integer must arrive as an integer, not as
            // text, and the null as a null value.
            Assert.Equal((172, NetValueKind.Int, 2), (list[30].Code, list[30].Content.Kind, list[30].Content.AsInt));
            Assert.True(list[31].Content.IsNull);
        }

        // Not cached: a later arrival sees nothing of the past.
        var late = Connected();
        var lateEvents = new List<RoomEvent>();
        // Subscribed before joining, so an event replayed during the join would be caught too.
        late.Rooms.EventReceived += lateEvents.Add;
        late.Rooms.JoinRoom("room-ev");
        H.Until(() => late.Rooms.InRoom, "late join");
        H.Settle();
        Assert.Empty(lateEvents);
        // Code 200 is turned down through the return value, although this player is in the room
        // and code 50 was accepted above.
        Assert.False(late.Rooms.RaiseEvent(200, 1));
    }

    /// <summary>
    /// The players enter as a, b, c, and the waits between the joins fix that order. The master
    /// role must then pass from a to b and from b to c.
    /// </summary>
    [Fact]
    public void Leaving_notifies_the_others_switches_the_master_and_the_last_one_out_removes_the_room()
    {
        var a = Connected();
        var b = Connected();
        var c = Connected();
        CreateAndWait(a, "room-lv", new RoomOptions { MaxPlayers = 4 });
        b.Rooms.JoinRoom("room-lv");
        H.Until(() => b.Rooms.InRoom, "b joined");
        c.Rooms.JoinRoom("room-lv");
        H.Until(() => c.Rooms.InRoom && b.Rooms.CurrentRoom!.PlayerCount == 3, "c joined");

        RoomPlayer? leftSeenByC = null, newMaster = null;
        c.Rooms.PlayerLeft += p => leftSeenByC = p;
        c.Rooms.MasterClientSwitched += p => newMaster = p;
        var aLeft = false;
        var aBackOnMaster = false;
        a.Rooms.LeftRoom += () => aLeft = true;
        // Copies aLeft rather than setting true, so it becomes true only if LeftRoom was raised
        // first. With the events the other way round the wait below would never be met.
        a.Rooms.ConnectedToMaster += () => aBackOnMaster = aLeft;
        a.Rooms.LeaveRoom();
        // leftSeenByC is not part of this condition, so the next assertion also relies on c
        // hearing PlayerLeft no later than MasterClientSwitched.
        H.Until(() => aLeft && aBackOnMaster && newMaster is not null, "leave reported");
        Assert.Equal(a.Id, leftSeenByC!.Name);
        Assert.Equal(b.Id, newMaster!.Name); // the longest present
        Assert.True(b.Rooms.IsMasterClient);
        Assert.Equal(2, c.Rooms.CurrentRoom!.PlayerCount);

        b.Rooms.LeaveRoom();
        H.Until(() => !b.Rooms.InRoom && c.Rooms.IsMasterClient, "c is master");
        c.Rooms.LeaveRoom();
        H.Until(() => !c.Rooms.InRoom, "c left");
        // A fresh player asks for the old name. RoomNotFound, rather than RoomClosed, shows that
        // the room itself is gone.
        var again = Connected();
        RoomError? gone = null;
        again.Rooms.JoinRoomFailed += e => gone = e;
        again.Rooms.JoinRoom("room-lv");
        H.Until(() => gone is not null, "empty room is gone");
        Assert.Equal("RoomNotFound", gone!.Code);
    }

    /// <summary>
    /// The limit is 300 s. At 299 s the other player must have heard nothing; 2 s more makes 301,
    /// and both the departure and the new master must be reported.
    /// </summary>
    [Fact]
    public void A_dropped_connection_keeps_its_seat_until_its_background_timeout()
    {
        var master = Connected();
        var other = Connected();
        // Set before the room is created, so it already applies when the player takes the seat.
        master.Rooms.BackgroundTimeout = TimeSpan.FromSeconds(300);
        CreateAndWait(master, "room-drop", new RoomOptions { MaxPlayers = 2 });
        other.Rooms.JoinRoom("room-drop");
        H.Until(() => other.Rooms.InRoom && master.Rooms.CurrentRoom!.PlayerCount == 2, "both in");
        RoomPlayer? left = null, switched = null;
        other.Rooms.PlayerLeft += p => left = p;
        other.Rooms.MasterClientSwitched += p => switched = p;

        master.Device.Drop();
        // The clock may move only after the server counts the player as waiting; time advanced
        // before that might not count towards the timeout.
        H.Until(() => !master.Rooms.IsConnected && H.Server.Rooms.Registry.WaitingCount == 1, "drop noticed on both ends");
        H.Advance(TimeSpan.FromSeconds(299));
        H.Settle();
        Assert.Null(left);

        H.Advance(TimeSpan.FromSeconds(2));
        H.Until(() => left is not null && switched is not null, "timed out");
        Assert.Equal(master.Id, left!.Name);
        Assert.True(other.Rooms.IsMasterClient);
    }

    /// <summary>
    /// Here the timeout is 0.2 s and the clock moves 0.25 s, so the limit must come from the
    /// player's own setting and keep fractions of a second. The other player owns the room, which
    /// keeps a change of master out of this test.
    /// </summary>
    [Fact]
    public void A_short_background_timeout_drops_the_player_quickly()
    {
        var quick = Connected();
        var other = Connected();
        quick.Rooms.BackgroundTimeout = TimeSpan.FromSeconds(0.2);
        CreateAndWait(other, "room-quick", new RoomOptions { MaxPlayers = 4 });
        quick.Rooms.JoinRoom("room-quick");
        H.Until(() => quick.Rooms.InRoom && other.Rooms.CurrentRoom!.PlayerCount == 2, "joined");
        RoomPlayer? left = null;
        other.Rooms.PlayerLeft += p => left = p;
        quick.Device.Drop();
        H.Until(() => !quick.Rooms.IsConnected && H.Server.Rooms.Registry.WaitingCount == 1, "dropped");
        H.Advance(TimeSpan.FromSeconds(0.25));
        H.Until(() => left is not null, "gone after 0.2 s");
    }

    [Fact]
    public void Room_properties_changed_by_a_member_reach_everyone()
    {
        var a = Connected();
        var b = Connected();
        CreateAndWait(a, "room-props", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new Dictionary<string, NetValue> { ["fp"] = 0 } });
        b.Rooms.JoinRoom("room-props");
        H.Until(() => b.Rooms.InRoom, "joined");
        IReadOnlyDictionary<string, NetValue>? seen = null;
        b.Rooms.RoomPropertiesChanged += p => seen = p;
        a.Rooms.SetRoomProperties(new Dictionary<string, NetValue> { ["fp"] = 3 });
        H.Until(() => seen is not null, "change seen");
        // The event alone is not enough: b's own copy of the room must have gone from 0 to 3.
        Assert.Equal(3, b.Rooms.CurrentRoom!.CustomProperties["fp"].AsInt);
    }

    /// <summary>
    /// The token of b is genuine but presented under a's id, so it must be bound to the player it
    /// was issued to. The refusal arrives through Disconnected with a reason, not through an
    /// exception from Connect.
    /// </summary>
    [Fact]
    public void Connecting_with_a_wrong_or_foreign_token_is_refused()
    {
        var a = SignIn();
        var b = SignIn();
        string? reason = null;
        a.Rooms.Disconnected += r => reason = r;
        a.Rooms.Connect(new RoomConnectSettings(), "1.4", RoomCredentials.Custom(a.Id, a.Id, b.Token));
        H.Until(() => reason is not null, "refused");
        Assert.Contains("InvalidCredentials", reason);
        Assert.False(a.Rooms.IsConnected);

        string? chatReason = null;
        a.Device.Chat.Disconnected += r => chatReason = r;
        a.Device.Chat.Connect("chat", "1.4", ChatCredentials.Custom(a.Id, a.Id, "made-up-token"));
        H.Until(() => chatReason is not null, "chat refused");
        Assert.Equal(ChatState.Disconnected, a.Device.Chat.State);
    }

    /// <summary>
    /// The token is fetched during SignIn, so it is two days old at the connect. The further seven
    /// days make the login nine days old when its ticket is used.
    /// </summary>
    [Fact]
    public void Realtime_tokens_and_session_tickets_go_stale()
    {
        var p = SignIn();
        H.Advance(TimeSpan.FromDays(2));
        string? reason = null;
        p.Rooms.Disconnected += r => reason = r;
        p.Rooms.Connect(new RoomConnectSettings(), "1.4", RoomCredentials.Custom(p.Id, p.Id, p.Token));
        H.Until(() => reason is not null, "stale token refused");
        Assert.Contains("InvalidCredentials", reason);

        H.Advance(TimeSpan.FromDays(7));
        BackendError? error = null;
        // The success callback does nothing, so a ticket that still worked would leave error null
        // and fail the wait.
        p.Device.Backend.GetUserData(p.Id, _ => { }, e => error = e);
        H.Until(() => error is not null, "stale ticket refused");
        Assert.Equal("NotAuthenticated", error!.ErrorCode);
    }
}
