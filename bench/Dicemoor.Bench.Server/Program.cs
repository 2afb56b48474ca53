using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Dicemoor.Bench.Server;
using Dicemoor.Server.Hosting;

// Whole-system load: many WebSocket clients in rooms of four relaying events on loopback.
// Usage: dotnet run -c Release --project bench/Dicemoor.Bench.Server -- [--clients 200] [--seconds 10] [--rate 20] [--url http://127.0.0.1:5000]
// All clients come from one address: a server given with --url needs Dicemoor:MaxConnectionsPerAddress above --clients.
var options = BenchOptions.Parse(args);
await using var embedded = options.Url is null
    ? await EmbeddedServer.StartAsync(Path.Combine(Path.GetTempPath(), "dicemoor-bench-" + Environment.ProcessId), s =>
    {
        s.PasswordIterations = 1000;
        s.HttpRequestsPerSecond = 100_000;
        s.HttpBurst = 100_000;
        s.MaxRoomCreationsPerMinute = 100_000;
        s.MaxConnectionsPerAddress = BenchOptions.MaxClients + 16;
    })
    : null;
var baseAddress = options.Url ?? embedded!.BaseAddress;
Console.WriteLine($"server {baseAddress}, {options.Clients} clients in rooms of 4, {options.Rate} events/s each for {options.Seconds} s");

using var http = new HttpClient { BaseAddress = new Uri(baseAddress), Timeout = TimeSpan.FromSeconds(30) };
var clients = new List<BenchClient>();
for (var i = 0; i < options.Clients; i++)
{
    var (userId, token) = await BenchClient.SignInAsync(http, $"bench-{Environment.ProcessId}-{i}");
    clients.Add(new BenchClient(userId, token));
}
var wsBase = new Uri(baseAddress.Replace("http://", "ws://") + "/ws/rooms");
await Task.WhenAll(clients.Select(c => c.ConnectAsync(wsBase)));
for (var i = 0; i < clients.Count; i += 4)
{
    var room = $"bench-{Environment.ProcessId}-{i / 4}";
    await clients[i].EnterAsync(room, create: true);
    await Task.WhenAll(clients.Skip(i + 1).Take(3).Select(c => c.EnterAsync(room, create: false)));
}

var clock = Stopwatch.StartNew();
var stop = TimeSpan.FromSeconds(options.Seconds);
await Task.WhenAll(clients.Select(c => c.SendEventsAsync(options.Rate, stop, clock)));
// Let the last events arrive, bounded.
var settle = Stopwatch.StartNew();
long expected = clients.Sum(c => c.Sent * (c.RoomSize - 1));
while (clients.Sum(c => c.Received) < expected && settle.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(20);
var elapsed = clock.Elapsed.TotalSeconds;

var latencies = clients.SelectMany(c => c.LatenciesMs).OrderBy(x => x).ToArray();
var received = clients.Sum(c => c.Received);
Console.WriteLine($"sent {clients.Sum(c => c.Sent)} events, delivered {received} of {expected} expected in {elapsed:F1} s");
Console.WriteLine($"relayed events per second: {received / elapsed:F0}");
if (latencies.Length > 0)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"delivery latency ms: p50 {Percentile(latencies, 0.50):F2}, p99 {Percentile(latencies, 0.99):F2}, max {latencies[^1]:F2}"));
await Task.WhenAll(clients.Select(c => c.CloseAsync()));
return 0;

static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
