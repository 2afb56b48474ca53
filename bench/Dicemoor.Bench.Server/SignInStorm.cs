/*
 * Keeps a fixed number of sign-in loops busy against the server until told to stop, counting
 * successes, failures and the latency of successes. The loops share one HTTP client, one id
 * counter and one histogram, all updated concurrently, and the totals can be read while they run.
 */
using System.Diagnostics;

namespace Dicemoor.Bench.Server;

/// <summary>Concurrent guest sign-ins (a new custom id each time) for as long as the relay runs.</summary>
internal sealed class SignInStorm(string url, int concurrency, string tag)
{
    private readonly LatencyHistogram _latencies = new();
    private long _done;
    private long _failed;

    public long Done => Interlocked.Read(ref _done);
    public long Failed => Interlocked.Read(ref _failed);
    public LatencyHistogram Latencies => _latencies;

    public async Task RunAsync(CancellationToken stop)
    {
        // A connection limit of zero would be rejected by the handler below.
        if (concurrency == 0) return;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency })
        {
            BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(60),
        };
        var run = $"{tag}-storm-{Environment.ProcessId}";
        long next = 0;
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            // Checked only between requests, so a sign-in already under way completes and is
            // counted.
            while (!stop.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    await BenchClient.PostAsync(http, "/api/backend/login-custom-id",
                        new() { ["customId"] = $"{run}-{Interlocked.Increment(ref next)}", ["createAccount"] = true }, null);
                    _latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    Interlocked.Increment(ref _done);
                }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
                {
                    Interlocked.Increment(ref _failed);
                    // Keeps a loop from spinning when the server refuses at once. It ignores the
                    // stop token, so stopping never throws here.
                    await Task.Delay(100, CancellationToken.None);
                }
            }
        }));
    }
}
