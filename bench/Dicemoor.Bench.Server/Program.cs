/*
 * Coordinates a load run, or acts as a single worker when started with a worker index. The
 * coordinator starts the workers, takes them through sign-in, seating and play by exchanging
 * lines, and samples the server process between the phases if it was given a process id. During
 * play it can also run a storm of guest sign-ins. At the end it merges the workers' counts and
 * histograms into one report and turns the outcome into the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Dicemoor.Bench.Server;

// Load on a running server from separate processes: players in rooms of four, each raising one room event every
// --interval seconds, optionally with --signins concurrent guest sign-ins alongside. See the README for a full command.
// Usage: Dicemoor.Bench.Server --url http://127.0.0.1:5000 [--players 2000] [--seconds 30] [--interval 2] [--processes 1]
//        [--signins 0] [--server-pid PID] [--tag bench]
// All players come from one address: the server needs Dicemoor:MaxConnectionsPerAddress above --players.
var options = BenchOptions.Parse(args);
if (options.Worker >= 0) return await LoadWorker.RunAsync(options);

// Stays null without a server process id, and all CPU, memory and thread figures are then left
// out.
var probe = options.ServerPid is { } pid ? new ServerProbe(pid) : null;
Console.WriteLine($"server {options.Url}, {options.Players} players in {options.Players / 4} rooms of 4, one event each every " +
    $"{options.IntervalSeconds} s for {options.Seconds} s, {options.Processes} load processes, {options.SignIns} concurrent guest sign-ins");
// Shares out whole rooms, with the remainder going one each to the first workers. For 200 players
// and 3 processes, 50 rooms split as 17, 17 and 16, which is 68, 68 and 64 players.
var workers = Enumerable.Range(0, options.Processes)
    .Select(i => WorkerProcess.Start(options, i, options.Players / 4 / options.Processes * 4 + (i < options.Players / 4 % options.Processes ? 4 : 0)))
    .ToList();
try
{
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(workers.Select(w => w.ExpectAsync("signed")));
    Console.WriteLine($"signed in {options.Players} players in {clock.Elapsed.TotalSeconds:F1} s");
    // Taken when every player is signed in but none is connected, so the later difference is the
    // cost of the connections alone.
    var rssBefore = probe?.RssBytes();
    clock.Restart();
    await Task.WhenAll(workers.Select(w => w.TellAsync("connect")));
    await Task.WhenAll(workers.Select(w => w.ExpectAsync("ready")));
    Console.WriteLine($"connected and seated in {clock.Elapsed.TotalSeconds:F1} s");
    if (probe is not null)
    {
        // Two samples 5 s apart with everyone seated and nobody playing: 0.5 CPU seconds used
        // between them print as 10% of a core.
        var cpu = probe.CpuSeconds();
        await Task.Delay(TimeSpan.FromSeconds(5));
        var idle = probe.CpuSeconds();
        var rss = probe.RssBytes();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle: server RSS {rss / 1048576.0:F0} MB, {(rss - rssBefore!.Value) / 1024.0 / options.Players:F1} KB per connection over the signed-in server, " +
            $"CPU {(idle.User + idle.System - cpu.User - cpu.System) / 5 * 100:F0}% of a core, {probe.Threads()} threads"));
    }

    using var stopStorm = new CancellationTokenSource();
    var storm = new SignInStorm(options.Url, options.SignIns, options.Tag);
    // Starts before the CPU and wait samples below and runs alongside the play; with zero sign-ins
    // it returns at once.
    var storming = storm.RunAsync(stopStorm.Token);
    var cpuBefore = probe?.CpuSeconds();
    var waitBefore = probe?.RunQueueWaitSeconds();
    clock.Restart();
    await Task.WhenAll(workers.Select(w => w.TellAsync("go")));
    var results = await Task.WhenAll(workers.Select(w => w.ExpectAsync("result")));
    // Runs from the start command to the last worker's result, so it includes the time workers
    // wait for late events.
    var elapsed = clock.Elapsed.TotalSeconds;
    var cpuAfter = probe?.CpuSeconds();
    var rssAfter = probe?.RssBytes();
    var waitAfter = probe?.RunQueueWaitSeconds();
    var threadsAfter = probe?.Threads();
    // Read before cancelling, because sign-ins still in flight finish and count afterwards,
    // outside the elapsed time.
    var stormed = storm.Done;
    stopStorm.Cancel();
    await storming;

    var latencies = new LatencyHistogram();
    long sent = 0, expected = 0, received = 0, broken = 0;
    var playSeconds = 0.0;
    foreach (var line in results)
    {
        // Drops the leading word and splits the rest at spaces and the first equals sign, so
        // "sent=40" becomes the key "sent" with the value "40". No value may contain a space. An
        // empty histogram adds nothing.
        var fields = line.Split(' ').Skip(1).Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1]);
        sent += long.Parse(fields["sent"], CultureInfo.InvariantCulture);
        expected += long.Parse(fields["expected"], CultureInfo.InvariantCulture);
        received += long.Parse(fields["received"], CultureInfo.InvariantCulture);
        broken += long.Parse(fields["broken"], CultureInfo.InvariantCulture);
        // Workers play at the same time, so the longest one gives the duration for the rate; a sum
        // would count the same time several times over.
        playSeconds = Math.Max(playSeconds, double.Parse(fields["seconds"], CultureInfo.InvariantCulture));
        latencies.AddWritten(fields["hist"]);
    }
    Console.WriteLine($"connected players {options.Players - broken} of {options.Players}, rooms {options.Players / 4}");
    Console.WriteLine($"events sent {sent}, delivered {received} of {expected} expected ({(expected == 0 ? 0 : 100.0 * received / expected):F3}%)");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"deliveries per second {received / playSeconds:F0}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"relay latency ms: p50 {latencies.Percentile(0.50):F2}, p99 {latencies.Percentile(0.99):F2}, p999 {latencies.Percentile(0.999):F2}, max {latencies.Max:F2}"));
    if (options.SignIns > 0)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"guest sign-ins {stormed} in {elapsed:F1} s ({stormed / elapsed:F0}/s), failed {storm.Failed}, latency ms p50 {storm.Latencies.Percentile(0.5):F1}, p99 {storm.Latencies.Percentile(0.99):F1}"));
    if (probe is not null)
    {
        // CPU seconds over wall seconds, so more than 100% means more than one core: 45 s used in
        // 30 s is 150%.
        var user = cpuAfter!.Value.User - cpuBefore!.Value.User;
        var system = cpuAfter.Value.System - cpuBefore.Value.System;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server CPU {(user + system) / elapsed * 100:F0}% of a core ({user / elapsed * 100:F0}% user, {system / elapsed * 100:F0}% system), RSS {rssAfter!.Value / 1048576.0:F0} MB, {threadsAfter} threads"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server threads waited for a core {(waitAfter!.Value - waitBefore!.Value) / elapsed * 1000:F0} ms per second (summed over threads)"));
    }
    // Succeeds only if every expected event arrived and no client lost its connection.
    return received == expected && broken == 0 ? 0 : 1;
}
finally
{
    // Also runs when a step throws. Each Dispose waits up to 30 s for its worker to exit and then
    // kills it.
    foreach (var w in workers) w.Dispose();
}
