/*
 * Runs one worker's share of the load in lockstep with the coordinator, which reads its standard
 * output and writes its standard input. Players are signed in first, then connected and seated,
 * then all play against one shared clock and histogram. Each phase ends with a line to the
 * coordinator, and the next begins only on its command, so that all workers change phase together.
 * Standard output is therefore the protocol: any other line printed there would be taken for an
 * answer.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dicemoor.Bench.Server;

/// <summary>
/// One worker process: signs in its players, seats them in rooms of four and plays, in steps the coordinator
/// starts through standard input ("connect", "go"), answering each on standard output ("signed", "ready", "result …").
/// </summary>
internal static class LoadWorker
{
    private const int SignInsAtOnce = 32;
    private const int ConnectsAtOnce = 256;
    private const int RoomsFilledAtOnce = 128;

    public static async Task<int> RunAsync(BenchOptions options)
    {
        var latencies = new LatencyHistogram();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = SignInsAtOnce })
        {
            BaseAddress = new Uri(options.Url), Timeout = TimeSpan.FromSeconds(120),
        };
        // Sized up front so that each parallel sign-in writes only its own slot and needs no lock.
        var clients = new BenchClient[options.Players];
        await Parallel.ForEachAsync(Enumerable.Range(0, options.Players), new ParallelOptions { MaxDegreeOfParallelism = SignInsAtOnce },
            async (i, _) =>
            {
                // The worker index keeps players of different workers apart; the same tag and
                // index give the same ids on a later run.
                var (userId, token) = await BenchClient.SignInAsync(http, $"{options.Tag}-w{options.Worker}-{i}");
                clients[i] = new BenchClient(userId, token, latencies);
            });
        await StepAsync("signed", "connect");

        var rooms = new Uri(options.Url.Replace("http://", "ws://") + "/ws/rooms");
        await Parallel.ForEachAsync(clients, new ParallelOptions { MaxDegreeOfParallelism = ConnectsAtOnce },
            async (c, _) => await c.ConnectAsync(rooms));
        // The process id makes room names differ between runs that share a tag.
        var run = $"{options.Tag}-{Environment.ProcessId}-{options.Worker}";
        await Parallel.ForEachAsync(Enumerable.Range(0, clients.Length / 4), new ParallelOptions { MaxDegreeOfParallelism = RoomsFilledAtOnce },
            async (r, _) =>
            {
                var room = $"{run}-{r}";
                // The room must exist before the others join, so creation is awaited first. For r
                // = 2, client 8 creates and clients 9, 10 and 11 join; this needs a player count
                // divisible by four.
                await clients[r * 4].EnterAsync(room, create: true);
                await Task.WhenAll(clients.Skip(r * 4 + 1).Take(3).Select(c => c.EnterAsync(room, create: false)));
            });
        await StepAsync("ready", "go");

        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(c => c.PlayAsync(TimeSpan.FromSeconds(options.IntervalSeconds), TimeSpan.FromSeconds(options.Seconds), clock)));
        // Every event goes to the three others of its room; the last ones get a bounded while to arrive.
        var expected = clients.Sum(c => c.Sent * 3);
        // Stops early once everything has arrived; lost events cost at most about 10 s.
        var settle = Stopwatch.StartNew();
        while (clients.Sum(c => c.Received) < expected && settle.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
        // Printed before closing, since closing marks each client as broken. The seconds include
        // the settling time.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result sent={clients.Sum(c => c.Sent)} expected={expected} received={clients.Sum(c => c.Received)} broken={clients.Count(c => c.Broken)} seconds={clock.Elapsed.TotalSeconds:F2} hist={latencies.Write()}"));
        await Parallel.ForEachAsync(clients, new ParallelOptions { MaxDegreeOfParallelism = ConnectsAtOnce }, async (c, _) => await c.CloseAsync());
        return 0;
    }

    private static async Task StepAsync(string done, string next)
    {
        Console.WriteLine(done);
        // A closed input reads as null, which fails the comparison, so a worker whose coordinator
        // has gone stops here.
        var line = await Console.In.ReadLineAsync();
        if (line != next) throw new InvalidOperationException($"Expected \"{next}\" from the coordinator, got \"{line}\".");
    }
}
