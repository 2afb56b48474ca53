using System.Net.Http.Json;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Dicemoor.Server.Tests.Support;

/// <summary>Plain HTTP and WebSocket calls to a running server, written from the protocol document only.</summary>
public sealed class RawClient(RunningServer server) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = new Uri(server.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };

    public HttpClient Http => _http;

    public async Task<(HttpStatusCode Status, JsonObject Body)> Post(string path, string body, string? ticket = null) =>
        await Post(path, Encoding.UTF8.GetBytes(body), ticket);

    public async Task<(HttpStatusCode Status, JsonObject Body)> Post(string path, byte[] body, string? ticket = null)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        // A body past the server's limit is refused unread and the connection closed: one that is still
        // being sent then breaks the pipe. Offering it first lets the refusal arrive in its place.
        if (body.Length > server.Settings.MaxHttpBodyBytes) request.Headers.ExpectContinue = true;
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    /// <summary>A new guest account with a session ticket and a realtime token.</summary>
    public async Task<TestAccount> Account()
    {
        var (_, login) = await Post("/api/backend/login-custom-id", new JsonObject { ["customId"] = Guid.NewGuid().ToString(), ["createAccount"] = true }.ToJsonString());
        var ticket = login["sessionTicket"]!.GetValue<string>();
        return new TestAccount(login["playerId"]!.GetValue<string>(), ticket, await Token(ticket));
    }

    public async Task<string> Token(string ticket) => (await Post("/api/backend/realtime-token", "{}", ticket)).Body["token"]!.GetValue<string>();

    /// <summary>Opens "/ws/{endpoint}" and, with an account, sends "connect" and waits for "connected".</summary>
    public async Task<RawSocket> Open(string endpoint, TestAccount? account = null, string? token = null)
    {
        var raw = new RawSocket();
        await raw.Socket.ConnectAsync(new Uri(server.BaseAddress.Replace("http", "ws") + "/ws/" + endpoint), CancellationToken.None);
        if (account is not null)
        {
            await raw.Send(new JsonObject { ["op"] = "connect", ["userId"] = account.Id, ["token"] = token ?? account.Token, ["version"] = "1.4" }.ToJsonString());
            await raw.NextOp("connected");
        }
        return raw;
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>A signed-in player of a running server: his id, session ticket and the credentials of the realtime services.</summary>
public sealed record TestAccount(string Id, string Ticket, string Token)
{
    /// <summary>
    /// Makes the same two calls as RawClient.Account, but with a short-lived HTTP client of its
    /// own, so a test needs only the running server.
    /// </summary>
    public static async Task<TestAccount> CreateAsync(RunningServer server)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
        using var login = await http.PostAsJsonAsync("/api/backend/login-custom-id", new { customId = Guid.NewGuid().ToString(), createAccount = true });
        var body = (await login.Content.ReadFromJsonAsync<JsonObject>())!;
        var ticket = body["sessionTicket"]!.GetValue<string>();
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/backend/realtime-token") { Content = new StringContent("{}") };
        request.Headers.Authorization = new("Bearer", ticket);
        using var token = await http.SendAsync(request);
        return new(body["playerId"]!.GetValue<string>(), ticket, (await token.Content.ReadFromJsonAsync<JsonObject>())!["token"]!.GetValue<string>());
    }
}

public sealed class RawSocket : IAsyncDisposable
{
    public readonly ClientWebSocket Socket = new();

    public Task Send(string text) => SendBytes(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// With endOfMessage false the bytes are sent as an unfinished fragment, and the next send
    /// continues the same message. The type stays text whatever the bytes hold.
    /// </summary>
    public Task SendBytes(byte[] bytes, bool endOfMessage = true) =>
        Socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage, CancellationToken.None);

    /// <summary>Next message, or null once the server closed (its reason is then in CloseStatusDescription).</summary>
    public async Task<JsonObject?> Next()
    {
        // Each read has its own ten seconds. If nothing arrives, the receive is cancelled and
        // throws, so null still means only that the server closed.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[1 << 20];
        var result = await Socket.ReceiveAsync(buffer, timeout.Token);
        return result.MessageType == WebSocketMessageType.Close ? null : JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count))!.AsObject();
    }

    public async Task<JsonObject> NextOp(string op)
    {
        // Messages with another op are read and dropped, so ops have to be awaited in the order
        // they arrive. Each message must carry an "op", and after 1000 others the search gives up.
        for (var i = 0; i < 1000; i++)
            if (await Next() is { } m && m["op"]!.GetValue<string>() == op) return m;
        throw new Xunit.Sdk.XunitException("no " + op);
    }

    /// <summary>Reads until the server closes; returns its close reason.</summary>
    public async Task<string?> UntilClosed()
    {
        // Whatever arrives before the close is discarded. The time limit applies to each message,
        // not to the whole loop.
        while (await Next() is not null) { }
        return Socket.CloseStatusDescription;
    }

    public async ValueTask DisposeAsync()
    {
        // Abort drops the connection without a closing handshake, so disposing does not wait for
        // the server.
        Socket.Abort();
        Socket.Dispose();
        await Task.CompletedTask;
    }
}
