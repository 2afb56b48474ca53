/*
 * Puts a live server through malformed messages, broken links, too many connections, password
 * guessing and sign-out, and checks both the refusal and the state left behind. Each test case
 * gets its own server from InitializeAsync, talks to it through _client and sometimes reads its
 * store directly. The server's clock is moved by hand, so deadlines, waits and locks pass only
 * when a test advances it; AdvanceUntil does so step by step while a task is pending. For the
 * malformed messages, MalformedShapes names the combinations and SendShape turns each name into
 * bytes, so a new shape has to be added to both.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Dicemoor.Server.Security;
using Dicemoor.Server.Storage;
using Dicemoor.Server.Tests.Support;

namespace Dicemoor.Server.Tests.Network;

/// <summary>Faults a hostile client found, each over real sockets or HTTP.</summary>
public sealed class HardeningTests : IAsyncLifetime
{
    /// <summary>
    /// Low enough to fill within one test, yet well above the six sockets that the busiest other
    /// test opens.
    /// </summary>
    private const int ConnectionsPerAddress = 24;
    /// <summary>
    /// Only compared with the time measured and not passed to the server, so if the server's
    /// time-out changes, this has to change with it.
    /// </summary>
    private static readonly TimeSpan BackgroundTimeout = TimeSpan.FromSeconds(10);
    private RunningServer _server = null!;
    private RawClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(s =>
        {
            PlatformHarness.ConfigureForTests(s);
            s.MaxConnectionsPerAddress = ConnectionsPerAddress;
        });
        _client = new RawClient(_server);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>Moves server time in small steps until the task ends; returns how much time it took.</summary>
    private async Task<TimeSpan> AdvanceUntil(Task done, TimeSpan limit)
    {
        var advanced = TimeSpan.Zero;
        // The step sets the precision of the result: a task that ends at some server time is seen
        // at most about one step late, plus the time it needs to react.
        var step = TimeSpan.FromMilliseconds(100);
        // A second limit in real time, so the loop also ends when the server reacts slowly and
        // little server time has passed.
        var realDeadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done.IsCompleted && advanced < limit + TimeSpan.FromSeconds(5) && DateTime.UtcNow < realDeadline)
        {
            // Gives the server 10 ms of real time to react before the clock moves. A task that
            // needs no server time therefore ends with zero or very little counted.
            if (await Task.WhenAny(done, Task.Delay(10)) == done) break;
            _server.Clock.Advance(step);
            // Sweeps right after each step, so that whatever falls due is handled at that server
            // time and the measured total stays meaningful.
            _server.Game.Sweep();
            advanced += step;
        }
        // Awaited even if it has already ended, so that a failure inside the task surfaces here.
        await done;
        return advanced;
    }

    /// <summary>
    /// Crosses 3 endpoints with 7 shapes, giving 21 cases.
    /// </summary>
    public static TheoryData<string, string> MalformedShapes()
    {
        var data = new TheoryData<string, string>();
        foreach (var endpoint in new[] { "rooms", "chat", "push" })
            foreach (var shape in new[] { "duplicate key", "duplicate op", "nested duplicate", "wrong types", "invalid utf-8", "truncated frame", "unknown operation" })
                data.Add(endpoint, shape);
        return data;
    }

    /// <summary>
    /// Matches the names in MalformedShapes. "unknown operation" has no case of its own and falls
    /// to the default, as would a misspelt name.
    /// </summary>
    private static async Task SendShape(RawSocket socket, string shape)
    {
        switch (shape)
        {
            case "duplicate key": await socket.Send("""{"op":"ping","rid":1,"rid":2}"""); break;
            case "duplicate op": await socket.Send("""{"op":"ping","op":"leave"}"""); break;
            // The repeated keys sit one level down, so a check of the top-level keys alone would
            // miss them.
            case "nested duplicate": await socket.Send("""{"op":"setProps","props":{"fp":1,"fp":2},"data":{"a":1,"a":2}}"""); break;
            case "wrong types": await socket.Send("""{"op":"subscribe","rid":"one","channels":"all","topic":5,"props":[1],"status":"2"}"""); break;
            // 0xC3 starts a two-byte UTF-8 sequence that 0x28 cannot continue, and 0xFF never
            // occurs in UTF-8. The JSON around them is well formed, so the encoding is the only
            // thing wrong.
            case "invalid utf-8": await socket.SendBytes([.. "{\"op\":\"ping\",\"x\":\""u8, 0xC3, 0x28, 0xFF, .. "\"}"u8]); break;
            // The message is never finished, so the server has nothing to answer yet. That is why
            // the test awaits no error for this shape.
            case "truncated frame": await socket.SendBytes(Encoding.UTF8.GetBytes("""{"op":"raise","code":50,"con"""), endOfMessage: false); break;
            default: await socket.Send("""{"op":"teleport","rid":3}"""); break;
        }
    }

    /// <summary>
    /// Player b shares a room with a and has a as a friend, so b can see both a's seat and a's
    /// status. One of a's three sockets sends the bad message, then all three are cut; b must hear
    /// of both losses, and a newcomer must find the server in order.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedShapes))]
    public async Task After_any_malformed_message_the_sender_leaves_cleanly_and_the_server_keeps_serving(string endpoint, string shape)
    {
        var a = await _client.Account();
        var b = await _client.Account();
        var room = "r" + Guid.NewGuid().ToString("N")[..8];
        await using var aRooms = await _client.Open("rooms", a);
        await using var bRooms = await _client.Open("rooms", b);
        await using var aChat = await _client.Open("chat", a);
        await using var bChat = await _client.Open("chat", b);
        await using var aPush = await _client.Open("push");
        await aPush.NextOp("registered");
        await aChat.Send("""{"op":"status","status":2}""");
        // The pong shows that the server has got past the status message, so b is sure to find
        // status 2 when adding a as a friend.
        await aChat.Send("""{"op":"ping"}""");
        await aChat.NextOp("pong");
        await bChat.Send(new JsonObject { ["op"] = "addFriends", ["ids"] = new JsonArray(a.Id) }.ToJsonString());
        Assert.Equal(2, (await bChat.NextOp("status"))["status"]!.GetValue<int>());
        await aRooms.Send($$"""{"op":"create","name":"{{room}}","maxPlayers":2}""");
        await aRooms.NextOp("joined");
        await bRooms.Send($$"""{"op":"join","name":"{{room}}"}""");
        await bRooms.NextOp("joined");

        var target = endpoint switch { "rooms" => aRooms, "chat" => aChat, _ => aPush };
        await SendShape(target, shape);
        // Started before the links are cut and kept as one task, since the branch below,
        // AdvanceUntil and the name check may each await it.
        var left = bRooms.NextOp("playerLeft");
        if (shape is "invalid utf-8")
        {
            // The socket layer refuses such a frame itself, with its status and no reason text.
            await target.UntilClosed();
            Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, target.Socket.CloseStatus);
            // A protocol error frees the seat at once, without the background time-out.
            if (target == aRooms) await left;
        }
        else if (shape is not "truncated frame")
        {
            // Duplicates, wrong types and unknown operations are answered in words and leave the
            // link to be cut below.
            Assert.NotNull(await target.NextOp("error"));
        }

        // The sender's link then breaks without a goodbye, wherever it still stands.
        foreach (var s in new[] { aRooms, aChat, aPush }) s.Socket.Abort();
        // If the seat was already freed, the task is complete and the time is zero. Otherwise the
        // extra second allows for the 100 ms steps and the time the server takes to react.
        Assert.True(await AdvanceUntil(left, BackgroundTimeout) <= BackgroundTimeout + TimeSpan.FromSeconds(1), "told within the background time-out");
        Assert.Equal(a.Id, (await left)["name"]!.GetValue<string>());
        // The status falls to 0 once a's chat connection is gone, whichever endpoint got the bad
        // message.
        Assert.Equal(0, (await bChat.NextOp("status"))["status"]!.GetValue<int>());

        // With b gone too the room is empty, so it must be missing from the list the newcomer
        // gets.
        await bRooms.Send("""{"op":"leave"}""");
        await bRooms.NextOp("left");
        var fresh = await _client.Account();
        await using var freshRooms = await _client.Open("rooms", fresh);
        await freshRooms.Send("""{"op":"joinLobby"}""");
        var list = await freshRooms.NextOp("roomList");
        Assert.DoesNotContain(list["rooms"]!.AsArray(), r => r!["name"]!.GetValue<string>() == room);
        await freshRooms.Send("""{"op":"create","maxPlayers":2}""");
        Assert.NotNull(await freshRooms.NextOp("created"));
    }

    /// <summary>
    /// Bodies are bytes because two of them could not be written as text: one holds 0xFF, the other
    /// is 3 MiB of zeros. The zeros are not JSON either, so the answer RequestTooLarge shows that
    /// size is judged before content.
    /// </summary>
    public static TheoryData<string, byte[], string> BadHttpBodies => new()
    {
        { "/api/backend/login-custom-id", """{"customId":"a","customId":"b","createAccount":true}"""u8.ToArray(), "InvalidRequest" },
        { "/api/backend/login-custom-id", [.. "{\"customId\":\"same"u8, 0xFF, .. "\",\"createAccount\":true}"u8], "InvalidRequest" },
        { "/api/analytics/events", """{"name":"x","data":{"k":1,"k":2}}"""u8.ToArray(), "InvalidRequest" },
        { "/social-standin/login", """{"name":"Ann","name":"Bob","password":"secret1"}"""u8.ToArray(), "InvalidRequest" },
        { "/api/backend/login-custom-id", new byte[3 * 1024 * 1024], "RequestTooLarge" },
    };

    [Theory]
    [MemberData(nameof(BadHttpBodies))]
    public async Task Malformed_http_bodies_get_the_documented_json_refusal(string path, byte[] body, string code)
    {
        var (status, answer) = await _client.Post(path, body);
        Assert.Equal(code, answer["error"]!.GetValue<string>());
        // The status follows from the code: 413 for RequestTooLarge, 400 for the others.
        Assert.Equal(code == "RequestTooLarge" ? HttpStatusCode.RequestEntityTooLarge : HttpStatusCode.BadRequest, status);
    }

    /// <summary>
    /// A lenient decoder replaces both 0xFE and 0xFF with U+FFFD, so two different bodies would
    /// name the same custom id and reach one account. Both must be refused instead.
    /// </summary>
    [Fact]
    public async Task Invalid_utf8_never_lets_two_custom_ids_share_an_account()
    {
        var (first, _) = await _client.Post("/api/backend/login-custom-id", [.. "{\"customId\":\"id"u8, 0xFE, .. "\",\"createAccount\":true}"u8]);
        var (second, _) = await _client.Post("/api/backend/login-custom-id", [.. "{\"customId\":\"id"u8, 0xFF, .. "\",\"createAccount\":true}"u8]);
        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest), (first, second));
        // Looks for the very id that lenient decoding would have stored.
        Assert.Null(_server.Game.Store.Accounts.FindByCustomId("id\uFFFD"));
    }

    [Fact]
    public async Task A_second_chat_connection_keeps_the_user_online_until_the_last_one_closes()
    {
        var user = await _client.Account();
        var watcher = await _client.Account();
        await using var first = await _client.Open("chat", user);
        await first.Send("""{"op":"status","status":2}""");
        await first.Send("""{"op":"ping"}""");
        await first.NextOp("pong");
        // Fetches another token with the same ticket, so both connections belong to one user and
        // one session.
        await using var second = await _client.Open("chat", user, await _client.Token(user.Ticket));
        await using var watching = await _client.Open("chat", watcher);
        await watching.Send(new JsonObject { ["op"] = "addFriends", ["ids"] = new JsonArray(user.Id) }.ToJsonString());
        Assert.Equal(2, (await watching.NextOp("status"))["status"]!.GetValue<int>());

        await first.Send("""{"op":"disconnect"}""");
        await first.UntilClosed();
        // The new status gives the watcher a message to wait for. Had closing the first connection
        // reported the user offline, that 0 would arrive before the 3 and fail the check.
        await second.Send("""{"op":"status","status":3}""");
        Assert.Equal(3, (await watching.NextOp("status"))["status"]!.GetValue<int>()); // no 0 came between

        await second.Send("""{"op":"status","status":1}""");
        Assert.Equal(0, (await watching.NextOp("status"))["status"]!.GetValue<int>()); // invisible shows as offline
        await second.Send("""{"op":"status","status":2}""");
        Assert.Equal(2, (await watching.NextOp("status"))["status"]!.GetValue<int>());
        // Breaks the link without a "disconnect"; as this was the last connection, the watcher
        // must now see 0.
        second.Socket.Abort();
        Assert.Equal(0, (await watching.NextOp("status"))["status"]!.GetValue<int>());
    }

    [Fact]
    public async Task User_data_with_a_non_text_permission_is_refused_and_not_stored()
    {
        var me = await _client.Account();
        // Covers a number, a boolean, an array and an object. The data beside them is valid, so
        // the permission alone causes the refusal.
        foreach (var permission in new JsonNode?[] { 1, true, new JsonArray("private"), new JsonObject() })
        {
            var (status, answer) = await _client.Post("/api/backend/update-user-data",
                new JsonObject { ["data"] = new JsonObject { ["Coins"] = "1" }, ["permission"] = permission }.ToJsonString(), me.Ticket);
            Assert.Equal((HttpStatusCode.BadRequest, "InvalidParams"), (status, answer["error"]!.GetValue<string>()));
        }
        Assert.Empty(_server.Game.Store.UserData.Get(me.Id));
    }

    [Fact]
    public async Task Connections_per_address_are_limited_and_silent_ones_are_closed_after_the_connect_deadline()
    {
        var open = new List<RawSocket>();
        // Half of the 24 go to each of two endpoints and the refused one goes to a third, so the
        // limit is shown to count per address and not per endpoint. None of them signs in.
        for (var i = 0; i < ConnectionsPerAddress; i++) open.Add(await _client.Open(i % 2 == 0 ? "rooms" : "chat"));
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => _client.Open("push"));
        // The upgrade is refused with HTTP status 429, which the client can only report through
        // the exception's message.
        Assert.Contains("429", refused.Message);

        // Starts listening on all of them before the clock moves; the loop then advances at most
        // 20 times 10 s.
        var closing = Task.WhenAll(open.Select(s => s.UntilClosed()));
        // A busy server may set a connection's deadline just after its upgrade answered: time moves on until all have closed.
        for (var tries = 0; tries < 20 && !closing.IsCompleted; tries++)
        {
            _server.Clock.Advance(TimeSpan.FromSeconds(10));
            await Task.WhenAny(closing, Task.Delay(250));
        }
        Assert.All(await closing, reason => Assert.StartsWith("NotConnected", reason));
        foreach (var s in open) await s.DisposeAsync();

        // The places are free again; a client that connects in time stays.
        var me = await _client.Account();
        await using var rooms = await _client.Open("rooms", me);
        // Well-timed sign-in ends the deadline: 30 s later the connection must still answer.
        _server.Clock.Advance(TimeSpan.FromSeconds(30));
        await rooms.Send("""{"op":"ping"}""");
        Assert.NotNull(await rooms.NextOp("pong"));
    }

    private async Task<(HttpStatusCode Status, JsonObject Body)> LoginEmail(string email, string password) =>
        await _client.Post("/api/backend/login-email", new JsonObject { ["email"] = email, ["password"] = password }.ToJsonString());

    /// <summary>
    /// Asserts success itself, so a failed set-up is not mistaken for a failed sign-in later.
    /// </summary>
    private async Task Register(string email, string password) =>
        Assert.Equal(HttpStatusCode.OK, (await _client.Post("/api/backend/register", new JsonObject { ["email"] = email, ["password"] = password }.ToJsonString())).Status);

    /// <summary>
    /// Follows one account through the whole scale: four failures bring a 1 s wait, the fifth 2 s,
    /// the tenth a lock of about 15 minutes, and a success starts it over.
    /// </summary>
    [Fact]
    public async Task Failed_sign_ins_wait_longer_each_time_then_lock_the_account()
    {
        await Register("ann@example.com", "secret1");
        // Works on refusals only, as a successful answer is not expected to hold "error".
        string Code(JsonObject o) => o["error"]!.GetValue<string>();
        // Three free failures, then a 1 s wait after the fourth: even the right password is not checked meanwhile.
        for (var i = 0; i < 4; i++) Assert.Equal("InvalidEmailOrPassword", Code((await LoginEmail("ann@example.com", "guess" + i)).Body));
        var (status, locked) = await LoginEmail("ann@example.com", "secret1");
        Assert.Equal((HttpStatusCode.TooManyRequests, "LoginLocked", 1), (status, Code(locked), locked["retryAfter"]!.GetValue<int>()));
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("InvalidEmailOrPassword", Code((await LoginEmail("ann@example.com", "guess4")).Body));
        // The fifth failure has raised the wait from 1 s to 2 s, and the right password is again
        // turned away meanwhile.
        Assert.Equal(2, (await LoginEmail("ann@example.com", "secret1")).Body["retryAfter"]!.GetValue<int>());

        // Waiting out each delay, failures go on to the lock.
        for (var failures = 5; failures < 10; failures++)
        {
            // 64 s outlasts each wait on the way, so all five guesses are really checked and bring
            // the failures from 5 to 10.
            _server.Clock.Advance(TimeSpan.FromSeconds(64));
            Assert.Equal("InvalidEmailOrPassword", Code((await LoginEmail("ann@example.com", "guess")).Body));
        }
        // 14 minutes are not enough and 16 in all are, which places the end of the lock between
        // the two.
        _server.Clock.Advance(TimeSpan.FromMinutes(14));
        Assert.Equal("LoginLocked", Code((await LoginEmail("ann@example.com", "secret1")).Body));
        _server.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.OK, (await LoginEmail("ann@example.com", "secret1")).Status);
        // Success clears the account's count.
        Assert.Equal("InvalidEmailOrPassword", Code((await LoginEmail("ann@example.com", "guess")).Body));
        // Had the old failures still counted, the guess just before would have caused a wait and
        // this sign-in would be refused.
        Assert.Equal(HttpStatusCode.OK, (await LoginEmail("ann@example.com", "secret1")).Status);
    }

    [Fact]
    public async Task One_address_guessing_over_many_accounts_is_slowed_too()
    {
        // Each account is tried only once, so no account has failures enough for a wait; the four
        // together count against the address.
        for (var i = 0; i < 4; i++) await LoginEmail($"nobody{i}@example.com", "guess");
        var (status, answer) = await LoginEmail("nobody9@example.com", "guess");
        Assert.Equal((HttpStatusCode.TooManyRequests, "LoginLocked"), (status, answer["error"]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_password_stored_with_less_work_is_rehashed_at_the_next_sign_in()
    {
        // Half the work of the 1000 that the server's own hashes show in the prefix checked below.
        var weak = new PasswordHasher(500).Hash("secret1");
        // Inserted straight into the store, since registering would hash with the server's own
        // setting.
        Assert.True(_server.Game.Store.Accounts.TryInsert(new AccountRecord("0A0B0C0D0E0F1011", null, "old@example.com", weak, null, "old", _server.Clock.GetUtcNow())));
        var (wrong, _) = await LoginEmail("old@example.com", "secret2");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong);
        // A wrong password must leave the hash alone; only a password that has just been verified
        // may be hashed anew.
        Assert.Equal(weak, _server.Game.Store.Accounts.FindByEmail("old@example.com")!.PasswordHash);

        Assert.Equal(HttpStatusCode.OK, (await LoginEmail("old@example.com", "secret1")).Status);
        var stored = _server.Game.Store.Accounts.FindByEmail("old@example.com")!.PasswordHash!;
        Assert.StartsWith("pbkdf2-sha256$1000$", stored);
        // Signing in once more proves that the new hash still fits the same password.
        Assert.Equal(HttpStatusCode.OK, (await LoginEmail("old@example.com", "secret1")).Status);
    }

    /// <summary>
    /// The refused addresses have such faults as empty labels, a domain without a dot, spaces, an
    /// underscore or leading hyphen in the domain, or two @ signs. Dots, plus signs and apostrophes
    /// before the @ are usual and must pass.
    /// </summary>
    [Theory]
    [InlineData("a@b..com", false)]
    [InlineData("<script>@x.com", false)]
    [InlineData("ann@example", false)]
    [InlineData("ann@.example.com", false)]
    [InlineData("ann@example.com.", false)]
    [InlineData("ann..lee@example.com", false)]
    [InlineData("ann lee@example.com", false)]
    [InlineData("ann@exa_mple.com", false)]
    [InlineData("ann@-example.com", false)]
    [InlineData("a@b@example.com", false)]
    [InlineData("ann.lee+ludo@mail.example.co.uk", true)]
    [InlineData("O'Brien@example.ie", true)]
    public async Task Only_usual_email_addresses_register(string email, bool accepted)
    {
        var (status, answer) = await _client.Post("/api/backend/register", new JsonObject { ["email"] = email, ["password"] = "secret1" }.ToJsonString());
        if (accepted) Assert.Equal(HttpStatusCode.OK, status);
        else Assert.Equal((HttpStatusCode.BadRequest, "InvalidEmailAddress"), (status, answer["error"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Sign_out_revokes_the_ticket_and_closes_its_realtime_connections_only()
    {
        var me = await _client.Account();
        // Creates a separate player with a ticket of its own, whose connection and ticket must
        // outlive the sign-out of the first.
        var (_, other) = await _client.Post("/api/backend/login-custom-id", "{\"customId\":\"second-device\",\"createAccount\":true}");
        var otherTicket = other["sessionTicket"]!.GetValue<string>();
        var otherAccount = new TestAccount(other["playerId"]!.GetValue<string>(), otherTicket, await _client.Token(otherTicket));
        await using var rooms = await _client.Open("rooms", me);
        // Its token comes from the same ticket as the rooms connection, so one sign-out has to
        // close both.
        await using var chat = await _client.Open("chat", me, await _client.Token(me.Ticket));
        await using var untouched = await _client.Open("rooms", otherAccount);

        Assert.Equal(HttpStatusCode.OK, (await _client.Post("/api/backend/logout", "{}", me.Ticket)).Status);
        Assert.StartsWith("NotAuthenticated", await rooms.UntilClosed());
        Assert.StartsWith("NotAuthenticated", await chat.UntilClosed());
        var (status, answer) = await _client.Post("/api/backend/realtime-token", "{}", me.Ticket);
        Assert.Equal((HttpStatusCode.Unauthorized, "NotAuthenticated"), (status, answer["error"]!.GetValue<string>()));
        // Opened without an account, so that "connect" can be sent by hand with a token issued
        // before the sign-out.
        await using var again = await _client.Open("rooms");
        await again.Send(new JsonObject { ["op"] = "connect", ["userId"] = me.Id, ["token"] = me.Token, ["version"] = "1.4" }.ToJsonString());
        Assert.StartsWith("InvalidCredentials", await again.UntilClosed());

        await untouched.Send("""{"op":"ping"}""");
        Assert.NotNull(await untouched.NextOp("pong"));
        Assert.Equal(HttpStatusCode.OK, (await _client.Post("/api/backend/friends", "{}", otherTicket)).Status);
    }
}
