/*
 * Sends broken, oversized, unauthenticated and excessive input to a running server over WebSockets
 * and HTTP, then checks both the error the sender gets and that other connections still work.
 * InitializeAsync starts a server with small limits and DisposeAsync stops it; xUnit makes a new
 * instance for each test case, so each case has its own server. Most socket tests begin with Pair,
 * which seats two players in one room, and what the second receives shows what the server did
 * about the first. The HTTP tests go through Post and, where a reply is not proof enough, read the
 * server's store directly.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Dicemoor.Server.Tests.Support;

namespace Dicemoor.Server.Tests.Network;

/// <summary>Hostile and broken input over real sockets: errors for the sender, service as usual for everyone else.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before the test body, so no test sees the null these fields
    /// start with.
    /// </summary>
    private RunningServer _server = null!;
    private RawClient _client = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(s =>
        {
            // Runs first, so the limits set below override whatever it chose.
            PlatformHarness.ConfigureForTests(s);
            // Below the 10,000 characters of the oversized message, yet roomy for the ordinary
            // messages sent here.
            s.MaxFrameBytes = 4096;
            // The flood test depends on this exact number: its 48 relayed events are 50 less two
            // set-up messages.
            s.MessageBurst = 50;
            // The flood test sends up to 300 messages, well beyond 50 accepted plus 100 rejected,
            // so it is sure to reach this limit.
            s.FloodCloseAfterRejected = 100;
        });
        _client = new RawClient(_server);
        _http = _client.Http;
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    private Task<(HttpStatusCode Status, JsonObject Body)> Post(string path, string body, string? ticket = null) => _client.Post(path, body, ticket);

    private Task<TestAccount> Account() => _client.Account();

    /// <summary>
    /// Pass both id and token, or neither: token! only silences the compiler, so an id alone would
    /// put a null token in the account. With neither, the socket opens without an account, which
    /// gives a connection that has not signed in.
    /// </summary>
    private async Task<RawSocket> Rooms(string? id = null, string? token = null) =>
        await _client.Open("rooms", id is null ? null : new TestAccount(id, "", token!));

    /// <summary>Two players in one room; the second one's events prove the server still serves.</summary>
    private async Task<(RawSocket A, RawSocket B)> Pair(string room)
    {
        var a = await Account();
        var b = await Account();
        var sa = await Rooms(a.Id, a.Token);
        var sb = await Rooms(b.Id, b.Token);
        // The room must exist before b can join it by name, so each step waits for its answer
        // before the next is sent.
        await sa.Send($$"""{"op":"create","name":"{{room}}","maxPlayers":4}""");
        await sa.NextOp("joined");
        await sb.Send($$"""{"op":"join","name":"{{room}}"}""");
        await sb.NextOp("joined");
        // Waiting for a to hear of b means both seats are known to be taken when the test goes on.
        await sa.NextOp("playerEntered");
        return (sa, sb);
    }

    /// <summary>
    /// Both sockets must sit in the same room, and the sender must still have message allowance
    /// left, since this spends one message.
    /// </summary>
    private static async Task AssertStillRelays(RawSocket from, RawSocket to)
    {
        await from.Send("""{"op":"raise","code":50,"content":"6;0"}""");
        var e = await to.NextOp("event");
        Assert.Equal("6;0", e["content"]!.GetValue<string>());
    }

    /// <summary>
    /// The cases go from text that is not JSON, through JSON of the wrong shape, to a known op with
    /// bad parameters. An op of 42 is an InvalidRequest because it is no string, while the string
    /// "teleport" is well formed but names nothing, hence UnknownOperation.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "InvalidRequest")]
    [InlineData("[1,2,3]", "InvalidRequest")]
    [InlineData("{\"op\":42}", "InvalidRequest")]
    [InlineData("{\"op\":\"teleport\"}", "UnknownOperation")]
    [InlineData("{\"op\":\"raise\",\"code\":250,\"content\":1}", "InvalidParams")]
    [InlineData("{\"op\":\"raise\",\"code\":50,\"content\":{\"nested\":true}}", "InvalidParams")]
    [InlineData("{\"op\":\"create\",\"maxPlayers\":-1}", "InvalidParams")]
    [InlineData("{\"op\":\"join\",\"name\":\"\"}", "InvalidParams")]
    [InlineData("{\"op\":\"joinRandom\",\"expected\":{\"m\":[1]}}", "InvalidParams")]
    public async Task Malformed_messages_get_an_error_and_the_connection_keeps_working(string frame, string code)
    {
        var (a, b) = await Pair("bad-" + Guid.NewGuid().ToString("N")[..8]);
        await using (a)
        await using (b)
        {
            await a.Send(frame);
            var error = await a.NextOp("error");
            Assert.Equal(code, error["code"]!.GetValue<string>());
            // The sender of the bad message is also the sender here, so this proves that its
            // connection and its seat both survived.
            await AssertStillRelays(a, b);
        }
    }

    [Fact]
    public async Task Oversized_and_binary_frames_close_only_that_connection_with_a_reason()
    {
        var (a, b) = await Pair("big-" + Guid.NewGuid().ToString("N")[..8]);
        await using (a)
        await using (b)
        {
            await a.Send("{\"op\":\"raise\",\"code\":50,\"content\":\"" + new string('x', 10_000) + "\"}");
            // Next gives null once the connection is closed, so this reads off what is still
            // queued before the close reason is checked.
            while (await a.Next() is not null) { }
            Assert.Contains("MessageTooLarge", a.Socket.CloseStatusDescription);
            var left = await b.NextOp("playerLeft"); // a said nothing: with a closed link the server removes him at once
            Assert.NotNull(left);

            var c = await Account();
            await using var sc = await Rooms(c.Id, c.Token);
            // Three bytes cannot break the size limit, and text that is not JSON only earns an
            // error, so it is the binary type that closes this connection.
            await sc.Socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
            while (await sc.Next() is not null) { }
            Assert.Contains("InvalidRequest", sc.Socket.CloseStatusDescription);
            await b.Send("""{"op":"ping"}""");
            Assert.NotNull(await b.NextOp("pong"));
        }
    }

    [Fact]
    public async Task Wrong_credentials_close_the_connection_with_a_reason()
    {
        var a = await Account();
        await using var raw = await Rooms();
        // An operation before "connect" is answered with an error but leaves the socket open, so
        // the same socket can go on to try a bad token.
        await raw.Send("""{"op":"joinLobby"}""");
        Assert.Equal("NotConnected", (await raw.NextOp("error"))["code"]!.GetValue<string>());
        // The user id is real and only the token is wrong, so the refusal has to come from the
        // token check.
        await raw.Send(new JsonObject { ["op"] = "connect", ["userId"] = a.Id, ["token"] = "x' OR '1'='1", ["version"] = "1.4" }.ToJsonString());
        while (await raw.Next() is not null) { }
        Assert.Contains("InvalidCredentials", raw.Socket.CloseStatusDescription);
    }

    [Fact]
    public async Task A_flood_is_rate_limited_then_cut_off_while_others_are_served()
    {
        var (a, b) = await Pair("flood-" + Guid.NewGuid().ToString("N")[..8]);
        await using (a)
        await using (b)
        {
            // These two have a room of their own, set up before the flood, to show that the limit
            // on a does not spill over to others.
            var c = await Account();
            var d = await Account();
            var (sc, sd) = (await Rooms(c.Id, c.Token), await Rooms(d.Id, d.Token));
            await sc.Send("""{"op":"create","name":"calm","maxPlayers":2}""");
            await sc.NextOp("joined");
            await sd.Send("""{"op":"join","name":"calm"}""");
            await sd.NextOp("joined");

            // The manual clock never refills the bucket: 50 pass, then errors, then the cut.
            var sendFailed = false;
            // Once the server has cut the connection a send may throw, depending on timing. That
            // is the expected end of the flood, so it stops the loop instead of failing the test.
            for (var i = 0; i < 300 && !sendFailed; i++)
            {
                try
                {
                    await a.Send("""{"op":"raise","code":50,"content":"1;0"}""");
                }
                catch (WebSocketException)
                {
                    sendFailed = true;
                }
            }
            var rateErrors = 0;
            while (await a.Next() is { } m)
                if (m["code"]?.GetValue<string>() == "RateLimited") rateErrors++;
            Assert.True(rateErrors > 0);
            Assert.Contains("RateLimited", a.Socket.CloseStatusDescription);
            // The burst of 50 covered a's "connect" and "create" too; the cut-off player then leaves the room.
            var relayedToB = 0;
            // The playerLeft message ends the count, so it covers just the events relayed before a
            // was removed.
            for (var m = await b.Next(); m!["op"]!.GetValue<string>() != "playerLeft"; m = await b.Next())
                if (m["op"]!.GetValue<string>() == "event") relayedToB++;
            // 50 allowed less "connect" and "create" leaves 48 raises. Another message sent by a
            // in Pair would lower this number.
            Assert.Equal(48, relayedToB);

            await AssertStillRelays(sc, sd);
            await sc.DisposeAsync();
            await sd.DisposeAsync();
        }
    }

    [Fact]
    public async Task Garbage_http_bodies_and_unknown_operations_get_json_errors()
    {
        var (status, body) = await Post("/api/backend/login-custom-id", "{{{ not json");
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidRequest"), (status, body["error"]!.GetValue<string>()));
        (status, body) = await Post("/api/backend/format-disk", "{}", (await Account()).Ticket);
        // The request carries a valid ticket, so the refusal is about the operation and not about
        // signing in.
        Assert.Equal((HttpStatusCode.NotFound, "UnknownOperation"), (status, body["error"]!.GetValue<string>()));
        (status, body) = await Post("/api/backend/get-user-data", "{}", "stale-or-made-up");
        Assert.Equal((HttpStatusCode.Unauthorized, "NotAuthenticated"), (status, body["error"]!.GetValue<string>()));
        (status, body) = await Post("/api/backend/login-custom-id", "{\"customId\":\"" + new string('a', 100_000) + "\"}");
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge"), (status, body["error"]!.GetValue<string>()));
        using var publish = await _http.PostAsync("/api/push/publish", new StringContent("{\"topic\":\"LudoTest\"}"));
        Assert.Equal(HttpStatusCode.Forbidden, publish.StatusCode);
    }

    /// <summary>
    /// Each text is used as a data value, a data key and a custom id. The last one adds accents, an
    /// emoji, both kinds of quote and a backslash, to test JSON escaping and text encoding as well
    /// as SQL.
    /// </summary>
    public static TheoryData<string> HostileTexts => new()
    {
        "Robert'); DROP TABLE accounts;--",
        "\" OR 1=1 --",
        "%' UNION SELECT password_hash FROM accounts --",
        "ünïcödé ✓ 😀; ' \" \\",
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public async Task Sql_metacharacters_are_stored_as_plain_text(string hostile)
    {
        var me = await Account();
        var (status, _) = await Post("/api/backend/update-user-data", new JsonObject { ["data"] = new JsonObject { ["PlayerName"] = hostile, [hostile] = "1" } }.ToJsonString(), me.Ticket);
        Assert.Equal(HttpStatusCode.OK, status);
        (status, _) = await Post("/api/backend/login-custom-id", new JsonObject { ["customId"] = hostile, ["createAccount"] = true }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, status);
        var (_, data) = await Post("/api/backend/get-user-data", new JsonObject { ["playerId"] = me.Id }.ToJsonString(), me.Ticket);
        Assert.Equal(hostile, data["data"]!["PlayerName"]!["value"]!.GetValue<string>());
        Assert.Equal("1", data["data"]![hostile]!["value"]!.GetValue<string>());
        // The first look-up shows that the account is still there, the second that the hostile
        // custom id was stored unaltered.
        Assert.NotNull(_server.Game.Store.Accounts.FindByPlayerId(me.Id));
        Assert.NotNull(_server.Game.Store.Accounts.FindByCustomId(hostile));
    }

    [Fact]
    public async Task Too_long_or_foreign_writes_are_refused_and_change_nothing()
    {
        var me = await Account();
        var other = await Account();
        // Sets the value that must survive the refused writes below.
        await Post("/api/backend/update-user-data", """{"data":{"Coins":"5000"}}""", me.Ticket);
        var cases = new (string Body, string Code)[]
        {
            ("{\"data\":{\"Coins\":\"" + new string('9', 20_000) + "\"}}", "DataLimitExceeded"),
            ("{\"data\":{\"" + new string('k', 200) + "\":\"1\"}}", "DataLimitExceeded"),
            ("{\"data\":{\"Coins\":7}}", "InvalidParams"),
            ("{\"data\":{\"Coins\":\"1\"},\"playerId\":\"" + other.Id + "\"}", "NotAuthorized"),
            ("{\"data\":{\"Coins\":\"1\"},\"permission\":\"everyone\"}", "InvalidParams"),
        };
        foreach (var (body, code) in cases)
        {
            var (status, answer) = await Post("/api/backend/update-user-data", body, me.Ticket);
            // The failure message shows at most 60 characters of the body, since one body holds
            // 20,000 digits.
            Assert.False(status == HttpStatusCode.OK, body[..Math.Min(60, body.Length)]);
            Assert.Equal(code, answer["error"]!.GetValue<string>());
        }
        // Read from the store, not through the API, so a write that was refused but still stored
        // would show up here.
        Assert.Equal("5000", _server.Game.Store.UserData.Get(me.Id)["Coins"].Value);
        Assert.Empty(_server.Game.Store.UserData.Get(other.Id));
        var (nameStatus, nameAnswer) = await Post("/api/backend/display-name", "{\"displayName\":\"" + new string('n', 5000) + "\"}", me.Ticket);
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidParams"), (nameStatus, nameAnswer["error"]!.GetValue<string>()));
        // The name is still the player id, which is what a new account shows until a name is
        // accepted.
        Assert.Equal(me.Id, _server.Game.Store.Accounts.FindByPlayerId(me.Id)!.DisplayName);
    }
}
