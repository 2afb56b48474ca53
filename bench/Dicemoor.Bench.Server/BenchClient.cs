/*
 * Plays one simulated player over a WebSocket and times how long room events take to reach the
 * others. The calls must come in order: sign in over HTTP, connect, enter a room, play, close. A
 * background receive loop starts on connecting and handles each incoming message: answers complete
 * the request that is waiting, and events go into the shared histogram. Sender and receivers must
 * run in the same process, because the stamp in an event is a raw Stopwatch reading. A lost
 * connection shows up as the Broken flag rather than as an exception from sending.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicemoor.Bench.Server;

/// <summary>A bare room-service player: connects, joins a room, sends timestamped events, measures their arrival at the others.</summary>
internal sealed class BenchClient(string userId, string token, LatencyHistogram latencies)
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(60);
    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    /// <summary>
    /// Holds the one request in flight; each new request replaces it, so requests on a client must
    /// not overlap.
    /// </summary>
    private TaskCompletionSource _answered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _receiver;
    /// <summary>
    /// Incremented by the receive loop while other threads poll it, hence the Interlocked access on
    /// both sides.
    /// </summary>
    private long _received;
    private int _cseq;

    public long Sent { get; private set; }
    public long Received => Interlocked.Read(ref _received);
    public bool Broken { get; private set; }

    /// <summary>
    /// Takes two calls: the session ticket from the login is the bearer for the second, which
    /// returns the token that ConnectAsync presents.
    /// </summary>
    public static async Task<(string UserId, string Token)> SignInAsync(HttpClient http, string customId)
    {
        var login = await PostAsync(http, "/api/backend/login-custom-id", new JsonObject { ["customId"] = customId, ["createAccount"] = true }, null);
        var ticket = login["sessionTicket"]!.GetValue<string>();
        var token = await PostAsync(http, "/api/backend/realtime-token", new JsonObject { ["appId"] = "bench" }, ticket);
        return (login["playerId"]!.GetValue<string>(), token["token"]!.GetValue<string>());
    }

    public async Task ConnectAsync(Uri address)
    {
        // Zero turns off keep-alive frames, so an idle connection carries no traffic of the
        // client's own making.
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await _socket.ConnectAsync(address, CancellationToken.None).WaitAsync(AnswerTimeout);
        // The loop runs only while the socket is open, so it starts after the handshake, and it
        // must be running before the first request or nothing would read the answer.
        _receiver = ReceiveAsync();
        await RequestAsync(new JsonObject { ["op"] = "connect", ["userId"] = userId, ["token"] = token, ["version"] = "1.4" });
    }

    public Task EnterAsync(string room, bool create) => RequestAsync(create
        ? new JsonObject { ["op"] = "create", ["name"] = room, ["maxPlayers"] = 4, ["isVisible"] = false }
        : new JsonObject { ["op"] = "join", ["name"] = room });

    /// <summary>One event every <paramref name="interval"/>, from a random phase, until <paramref name="duration"/> has passed on <paramref name="clock"/>.</summary>
    public async Task PlayAsync(TimeSpan interval, TimeSpan duration, Stopwatch clock)
    {
        // The random phase spreads the clients over the interval instead of having them all send
        // at once. With a 2 s interval and a draw of 0.25, events are due at 0.5, 2.5, 4.5 s and
        // so on.
        var next = clock.Elapsed + interval * Random.Shared.NextDouble();
        while (next < duration && !Broken)
        {
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            // Taken before the send lock and the socket write, so the time spent in both counts as
            // latency.
            var stamp = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
            await SendAsync(new JsonObject { ["op"] = "raise", ["code"] = 50, ["content"] = stamp, ["cseq"] = ++_cseq });
            // Counts attempts: SendAsync swallows a connection failure, so the event that hit it
            // is included.
            Sent++;
            // Advances from the due time, not from now, so a slow send doesn't shift the schedule;
            // overdue events go out without a delay.
            next += interval;
        }
    }

    public async Task CloseAsync()
    {
        try
        {
            await SendAsync(new JsonObject { ["op"] = "disconnect" });
            await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException)
        {
        }
        // Gives the receive loop up to 5 s to see the close before the socket is disposed under
        // it.
        if (_receiver is not null) await Task.WhenAny(_receiver, Task.Delay(5000));
        _socket.Dispose();
    }

    /// <summary>Sends a message and waits for the answer that ends it ("connected", "joined" or a failure).</summary>
    private async Task RequestAsync(JsonObject message)
    {
        // Must be in place before sending, or a quick answer would complete the previous request's
        // source. Continuations run asynchronously so that the caller's next steps don't run
        // inside the receive loop.
        _answered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await SendAsync(message);
        await _answered.Task.WaitAsync(AnswerTimeout);
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[4096];
        var whole = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) break;
                // Read before assembling and parsing, so neither counts as latency. For a message
                // in several pieces, the last piece sets the time.
                var now = Stopwatch.GetTimestamp();
                ReadOnlySpan<byte> frame;
                // A message that arrives in one piece is parsed straight from the buffer.
                // Otherwise the pieces gather in the stream: 10,000 bytes read as 4096, 4096 and
                // 1808 are handled after the third read.
                if (result.EndOfMessage && whole.Length == 0) frame = buffer.AsSpan(0, result.Count);
                else
                {
                    whole.Write(buffer, 0, result.Count);
                    if (!result.EndOfMessage) continue;
                    frame = whole.GetBuffer().AsSpan(0, (int)whole.Length);
                }
                Handle(frame, now);
                // The single-piece test above relies on an empty stream between messages. The
                // frame may point into this memory, so Handle must be done with it by now.
                whole.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
        }
        // Reached however the loop ends, a normal close included, so Broken only tells of a
        // failure if read before CloseAsync. The exception releases a request still waiting and
        // does nothing if it was already answered.
        Broken = true;
        _answered.TrySetException(new IOException("The connection ended."));
    }

    private void Handle(ReadOnlySpan<byte> frame, long now)
    {
        var reader = new Utf8JsonReader(frame);
        string? op = null;
        long sent = 0;
        reader.Read();
        // Walks the top-level properties only; TrySkip steps over nested objects and arrays so
        // that their property names aren't mistaken for these.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.ValueSpan;
            reader.Read();
            if (name.SequenceEqual("op"u8)) op = reader.GetString();
            else if (name.SequenceEqual("content"u8) && reader.TokenType == JsonTokenType.String)
                long.TryParse(reader.GetString(), CultureInfo.InvariantCulture, out sent);
            else reader.TrySkip();
        }
        switch (op)
        {
            case "connected" or "joined":
                _answered.TrySetResult();
                break;
            case "createFailed" or "joinFailed" or "error":
                // Fails the waiting request with the server's whole message as text. During play
                // no request is pending, so this has no effect then.
                _answered.TrySetException(new InvalidOperationException(Encoding.UTF8.GetString(frame)));
                break;
            case "event":
                latencies.Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
                Interlocked.Increment(ref _received);
                break;
        }
    }

    private async Task SendAsync(JsonObject message)
    {
        // A ClientWebSocket allows one outstanding send at a time.
        await _sendLock.WaitAsync();
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            Broken = true;
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>
    /// Also used by SignInStorm, which counts the InvalidOperationException thrown here for a
    /// non-success status as a failed sign-in.
    /// </summary>
    public static async Task<JsonObject> PostAsync(HttpClient http, string path, JsonObject body, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        if (bearer is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {text}");
        return JsonNode.Parse(text)!.AsObject();
    }
}
