using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Dicemoor.Bench.Server;

/// <summary>A bare room-service client: signs in, joins a room, sends timestamped events, measures arrivals.</summary>
internal sealed class BenchClient(string userId, string token)
{
    private readonly ClientWebSocket _socket = new();
    private readonly ConcurrentQueue<double> _latencies = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _receiver;
    private long _received;

    public long Sent { get; private set; }
    public long Received => Interlocked.Read(ref _received);
    public int RoomSize { get; private set; }
    public IEnumerable<double> LatenciesMs => _latencies;

    public static async Task<(string UserId, string Token)> SignInAsync(HttpClient http, string customId)
    {
        var login = await PostAsync(http, "/api/backend/login-custom-id", new JsonObject { ["customId"] = customId, ["createAccount"] = true }, null);
        var ticket = login["sessionTicket"]!.GetValue<string>();
        var token = await PostAsync(http, "/api/backend/realtime-token", new JsonObject { ["appId"] = "bench" }, ticket);
        return (login["playerId"]!.GetValue<string>(), token["token"]!.GetValue<string>());
    }

    public async Task ConnectAsync(Uri address)
    {
        await _socket.ConnectAsync(address, CancellationToken.None);
        _receiver = ReceiveAsync();
        await SendAsync(new JsonObject { ["op"] = "connect", ["userId"] = userId, ["token"] = token, ["version"] = "1.4" });
    }

    public async Task EnterAsync(string room, bool create)
    {
        _joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await SendAsync(create
            ? new JsonObject { ["op"] = "create", ["name"] = room, ["maxPlayers"] = 4, ["isVisible"] = false }
            : new JsonObject { ["op"] = "join", ["name"] = room });
        await _joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        RoomSize = 4;
    }

    public async Task SendEventsAsync(int ratePerSecond, TimeSpan duration, Stopwatch clock)
    {
        var interval = TimeSpan.FromSeconds(1.0 / ratePerSecond);
        var next = clock.Elapsed + TimeSpan.FromMilliseconds(Random.Shared.Next(0, (int)Math.Max(1, interval.TotalMilliseconds)));
        while (clock.Elapsed < duration)
        {
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            var stamp = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
            await SendAsync(new JsonObject { ["op"] = "raise", ["code"] = 50, ["content"] = stamp });
            Sent++;
            next += interval;
        }
    }

    public async Task CloseAsync()
    {
        try
        {
            await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException)
        {
        }
        if (_receiver is not null) await Task.WhenAny(_receiver, Task.Delay(2000));
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) return;
                var now = Stopwatch.GetTimestamp();
                var message = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count))!.AsObject();
                switch (message["op"]?.GetValue<string>())
                {
                    case "joined":
                        _joined.TrySetResult();
                        break;
                    case "createFailed" or "joinFailed":
                        _joined.TrySetException(new InvalidOperationException(message.ToJsonString()));
                        break;
                    case "event":
                        var sent = long.Parse(message["content"]!.GetValue<string>(), CultureInfo.InvariantCulture);
                        _latencies.Enqueue(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
                        Interlocked.Increment(ref _received);
                        break;
                }
            }
        }
        catch (WebSocketException)
        {
        }
    }

    private async Task SendAsync(JsonObject message)
    {
        await _sendLock.WaitAsync();
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private static async Task<JsonObject> PostAsync(HttpClient http, string path, JsonObject body, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        if (bearer is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {text}");
        return JsonNode.Parse(text)!.AsObject();
    }
}
