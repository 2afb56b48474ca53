/*
 * Measures guest sign-in throughput with a fixed number of workers, each sending its next request
 * when the last one ends. It uses a server already running at the given address or starts one
 * itself and disposes of it at the end. The workers run from the warm-up onwards, and a shared
 * window decides which finished sign-ins count. CPU time is sampled at the window's edges, and the
 * workers' own lists are merged only after all of them have stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Dicemoor.Bench.SignIn;
using Dicemoor.Testing.Network;

// Guest sign-ins against a loopback server at a fixed concurrency: sign-ins per second, latency, server CPU.
// Usage (server pinned to core 1, load on cores 2-7):
//   dotnet build -c Release src/Dicemoor.Server && dotnet build -c Release bench/Dicemoor.Bench.SignIn
//   taskset -c 2-7 dotnet bench/Dicemoor.Bench.SignIn/bin/Release/net10.0/Dicemoor.Bench.SignIn.dll --server-core 1 [--concurrency 64] [--seconds 10]
// or against a running server: --url http://127.0.0.1:5850 [--server-pid PID] (its HTTP rate per address must allow the load).
// --returning signs the same guests in again instead of creating a new account each time.
var options = SignInOptions.Parse(args);
ServerProcess? started = null;
if (options.Url is null)
{
    var dll = options.ServerDll ?? Path.Combine(RepositoryRoot(), "src", "Dicemoor.Server", "bin", "Release", "net10.0", "Dicemoor.Server.dll");
    if (!File.Exists(dll)) throw new FileNotFoundException("Build the server first: dotnet build -c Release src/Dicemoor.Server", dll);
    started = ServerProcess.Start(new ServerLaunch(dll, options.ServerCore ?? 1,
        // One client address sends every request: lift the per-address HTTP rate.
        ["--Dicemoor:HttpRequestsPerSecond=10000000", "--Dicemoor:HttpBurst=10000000"], options.Port,
        line => Console.Error.WriteLine("server: " + line)));
}
try
{
    var url = options.Url ?? started!.BaseAddress;
    // An explicit process id wins over that of the server started here. With neither, the CPU line
    // is left out.
    var pid = options.ServerPid ?? started?.Pid;
    Console.WriteLine($"server {url}{(options.ServerCore is { } c && started is not null ? $" pinned to core {c}" : "")}, " +
        $"{options.Concurrency} concurrent {(options.Returning ? "returning" : "new")} guests, {options.Seconds} s after {options.WarmupSeconds} s warm-up");
    Console.WriteLine($"load average before: {ProcessCpu.LoadAverage()}");

    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency, UseProxy = false })
    {
        BaseAddress = new Uri(url),
        Timeout = TimeSpan.FromSeconds(30),
    };
    // Process id and timestamp together keep guest ids from repeating those of earlier runs.
    var run = Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
    var workers = Enumerable.Range(0, options.Concurrency).Select(i => new Worker(http, $"bench-{run}-{i}", options.Returning)).ToArray();

    using var stop = new CancellationTokenSource();
    var measuring = new Window();
    // Started before the warm-up delay, so the load is already steady when the window opens.
    var tasks = workers.Select(w => w.RunAsync(measuring, stop.Token)).ToArray();
    await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds));
    // Sampled next to the opening of the window, as its counterpart is next to the closing, so CPU
    // time and elapsed time cover the same span.
    var cpuBefore = pid is { } p1 ? ProcessCpu.Used(p1) : null;
    var clock = Stopwatch.StartNew();
    measuring.Open = true;
    await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
    measuring.Open = false;
    var elapsed = clock.Elapsed.TotalSeconds;
    var cpuAfter = pid is { } p2 ? ProcessCpu.Used(p2) : null;
    await stop.CancelAsync();
    // Cancelling lets each worker finish its current request. The 35 s leave room for one that
    // runs into the client's 30 s timeout.
    await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(35));

    // Needs the tasks to have ended, since the lists have no locking. Percentile and the maximum
    // rely on the sort.
    var latencies = workers.SelectMany(w => w.LatenciesMs).Order().ToArray();
    var failures = workers.Sum(w => w.Failures);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sign-ins: {latencies.Length} in {elapsed:F1} s = {latencies.Length / elapsed:F0} per second, {failures} failed"));
    // With no successes there is no last element and no valid percentile index.
    if (latencies.Length > 0)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"latency ms: p50 {Percentile(latencies, 0.50):F2}, p99 {Percentile(latencies, 0.99):F2}, max {latencies[^1]:F2}"));
    if (cpuBefore is { } b && cpuAfter is { } a)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server CPU: {(a - b).TotalSeconds / elapsed * 100:F0}% of one core"));
    foreach (var (status, count) in workers.SelectMany(w => w.FailureCodes).GroupBy(x => x).Select(g => (g.Key, g.Count())))
        Console.WriteLine($"  failed with {status}: {count}");
    Console.WriteLine($"load average after: {ProcessCpu.LoadAverage()}");
    // Only failures that finished inside the window count towards the exit code.
    return failures == 0 ? 0 : 1;
}
finally
{
    started?.Dispose();
}

// Nearest rank on an ascending, non-empty array: for 5 values and q = 0.5, the ceiling of 2.5 is
// 3, giving index 2, the middle one.
static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

static string RepositoryRoot()
{
    // Climbs from the program's own directory rather than the current one, until a parent holds
    // the solution file.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Dicemoor.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run the benchmark from inside the repository, or give --server-dll.");
}

namespace Dicemoor.Bench.SignIn
{
    /// <summary>Whether finished sign-ins count: off during warm-up and after the measured window.</summary>
    internal sealed class Window
    {
        /// <summary>
        /// Set by the main flow and read by workers on other threads; volatile makes the change
        /// visible to them.
        /// </summary>
        private volatile bool _open;

        public bool Open
        {
            get => _open;
            set => _open = value;
        }
    }

    /// <summary>One client signing in again and again; each sign-in a new guest unless returning.</summary>
    internal sealed class Worker(HttpClient http, string prefix, bool returning)
    {
        /// <summary>
        /// Written only by this worker's own loop, so no lock is needed until the results are read
        /// after it ends.
        /// </summary>
        public List<double> LatenciesMs { get; } = [];
        public List<string> FailureCodes { get; } = [];
        public int Failures { get; private set; }

        public async Task RunAsync(Window measuring, CancellationToken stop)
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                // A returning worker repeats its prefix; otherwise a counter is appended, so
                // prefix "p" gives "p-0", "p-1" and so on.
                var id = returning ? prefix : prefix + "-" + n.ToString(CultureInfo.InvariantCulture);
                // The id goes into the JSON unescaped, so the prefix must not contain quotes,
                // backslashes or control characters.
                using var body = new StringContent($"{{\"customId\":\"{id}\",\"createAccount\":true}}", Encoding.UTF8, "application/json");
                var started = Stopwatch.GetTimestamp();
                string? failure;
                try
                {
                    // Not tied to the stop token, so stopping never cuts a request short and
                    // records it as a failure.
                    using var answer = await http.PostAsync("/api/backend/login-custom-id", body, CancellationToken.None);
                    var text = await answer.Content.ReadAsStringAsync(CancellationToken.None);
                    // Success takes both status 200 and a session ticket in the body; a 200
                    // without one is recorded as failure "200".
                    failure = answer.StatusCode == HttpStatusCode.OK && text.Contains("\"sessionTicket\"", StringComparison.Ordinal)
                        ? null : ((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    failure = e.GetType().Name;
                }
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                // Judged when the request ends: one begun in the warm-up counts if it finishes
                // inside the window, and one still running at the close does not.
                if (!measuring.Open) continue;
                if (failure is null) LatenciesMs.Add(ms);
                else
                {
                    Failures++;
                    FailureCodes.Add(failure);
                }
            }
        }
    }
}
