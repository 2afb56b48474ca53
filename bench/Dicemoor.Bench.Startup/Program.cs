/*
 * Measures three things in turn: cold starts in fresh folders, returning starts in one prepared
 * guest folder, and, on the last returning run, idle CPU, memory and an optional online match.
 * Each launch is a GameRun that is timed by a line in its log and ended through the local Stop,
 * which keeps the count for the closing summary. Everything is written under one temporary folder
 * that is deleted at the end. The exit code is 2 when the options or the display are missing and 0
 * after a full run.
 */
using System.Globalization;
using Dicemoor.Bench.Startup;

// Launches the real game under the current X display (run it under xvfb-run) and reports how fast it
// reaches its first screens, how much memory a session with an online match takes and how busy it idles.
var options = StartupOptions.Parse(args);
if (options == null) return 2;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
    return 2;
}
var grace = TimeSpan.FromSeconds(10);
var timeout = TimeSpan.FromSeconds(60);
var work = Directory.CreateTempSubdirectory("dicemoor-startup-").FullName;
var cleanStops = 0;
var stops = 0;
// Stopping through this function, not through the run itself, is what keeps the summary's two
// counts right.
bool Stop(GameRun run)
{
    stops++;
    var clean = run.Stop(grace);
    if (clean) cleanStops++;
    return clean;
}

try
{
    Console.WriteLine($"{options.Exe}, {options.Runs} runs each, load average {LoadAverage()}");

    var cold = new List<double>();
    (double Game, double Server) idleSignIn = default;
    // A folder of its own for each run keeps every start cold: no settings or account from the run
    // before can be found.
    for (var i = 0; i < options.Runs; i++)
    {
        using var run = GameRun.Start(options.Exe, Path.Combine(work, $"cold-{i}"));
        cold.Add(run.WaitForLine("Sign-in choices shown", timeout));
        if (i == 0) idleSignIn = Idle(run, options.IdleSeconds).Still;
        Stop(run);
    }

    var guest = Path.Combine(work, "guest");
    Directory.CreateDirectory(guest);
    // The identifier is generated once and stays in the file, so all later starts in this folder
    // are the same guest. With three dollar signs only triple braces interpolate, which leaves the
    // JSON braces literal.
    File.WriteAllText(Path.Combine(guest, "settings.json"),
        $$$"""{"Ints":{},"Texts":{"unique_identifier":"{{{Guid.NewGuid()}}}","LoggedType":"Guest"}}""");
    using (var first = GameRun.Start(options.Exe, guest))
    {
        // The first start makes the guest's account; the ones measured come back to it.
        first.WaitForLine("Scene loaded: MenuScene", timeout);
        Stop(first);
    }

    var returning = new List<double>();
    for (var i = 0; i < options.Runs; i++)
    {
        using var run = GameRun.Start(options.Exe, guest);
        returning.Add(run.WaitForLine("Scene loaded: MenuScene", timeout));
        // All runs but the last end here; the last stays open for the idle, memory and match
        // figures.
        if (i < options.Runs - 1)
        {
            Stop(run);
            continue;
        }

        var (moving, idleMenu) = Idle(run, options.IdleSeconds);
        // VmHWM is a high-water mark that never falls in a running process, so the menu's peaks
        // have to be read before the match raises them.
        var menuPeak = run.PeakRssMb();
        var menuServerPeak = run.ChildrenPeakRssMb();
        Report("cold start to the sign-in choices", cold);
        Report("returning guest to the menu", returning);
        Console.WriteLine($"menu CPU while its decorations move (1-9 s after it opens): {Cpu(moving)}");
        Console.WriteLine($"idle sign-in screen CPU: {Cpu(idleSignIn)} over {options.IdleSeconds} s, from 12 s after it opens");
        Console.WriteLine($"idle menu CPU:           {Cpu(idleMenu)} over {options.IdleSeconds} s, from 12 s after it opens");
        Console.WriteLine($"peak RSS to the menu:    {Memory(menuPeak, menuServerPeak)}");
        // Leaving here lets the using kill the game without counting a stop. Five runs therefore
        // give 5 + 1 + 4 = 10 stops, or 11 when the match is played.
        if (!options.Match) break;

        var (seconds, finished) = OnlineMatch.Play(run, options.MatchSeconds);
        Console.WriteLine($"online match (Quick, two players, against a bot): {(finished ? "finished" : "not finished")} after {seconds:0} s");
        Console.WriteLine($"peak RSS through the session: {Memory(run.PeakRssMb(), run.ChildrenPeakRssMb())}");
        Stop(run);
    }
    Console.WriteLine($"SIGTERM ended the game cleanly in {cleanStops} of {stops} stops");
    return 0;
}
finally
{
    // The runs are declared inside the try, so they are already disposed and their games ended
    // when the folder goes, also after an exception.
    Directory.Delete(work, recursive: true);
}

static void Report(string what, List<double> seconds)
{
    var sorted = seconds.Order().ToList();
    // An even count takes the mean of the middle two: 2, 4, 6, 9 gives (4 + 6) / 2 = 5. The list
    // is never empty because the options only accept a positive number of runs.
    var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    Console.WriteLine($"{what}: min {sorted[0]:0.00} s, median {median:0.00} s  ({string.Join(" ", seconds.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))})");
}

// The first seconds of a screen, while its decorations move, then the screen left alone (they rest after 10 s).
static ((double, double) Moving, (double, double) Still) Idle(GameRun run, int seconds)
{
    // The waits add up: 1 s, then 8 s measured, then 3 s more, so the second measurement starts at
    // 12 s, past the 10 s at which the decorations rest.
    Thread.Sleep(1000);
    var moving = run.CpuShare(TimeSpan.FromSeconds(8));
    Thread.Sleep(3000);
    return (moving, run.CpuShare(TimeSpan.FromSeconds(seconds)));
}

// Shares are relative to one core, so a game busy on several threads can show more than 100%.
static string Cpu((double Game, double Server) share) =>
    $"{share.Game * 100:0.0}% of one core" + (share.Server > 0 ? $" (its server process {share.Server * 100:0.0}%)" : "");

// A server in the game's own process shows in the first figure only.
static string Memory(double game, double server) =>
    server > 0 ? $"{game:0} MB the game, {server:0} MB its server process, {game + server:0} MB both" : $"{game:0} MB";

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
