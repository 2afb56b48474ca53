using System.Globalization;

namespace Dicemoor.Bench.Server;

/// <summary>
/// What one run asks for. The coordinator splits <see cref="Players"/> over <see cref="Processes"/> worker processes,
/// since one process may hold only so many open sockets.
/// </summary>
internal sealed record BenchOptions(string Url, int Players, int Seconds, double IntervalSeconds, int Processes, int SignIns,
    int? ServerPid, string Tag, int Worker)
{
    public static BenchOptions Parse(string[] args)
    {
        string? Text(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        int Int(string name, int fallback, int min, int max) =>
            Text(name) is { } t && int.TryParse(t, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : fallback;

        var url = (Text("--url") ?? throw new ArgumentException("--url names the server, such as http://127.0.0.1:5000")).TrimEnd('/');
        if (!new Uri(url).IsLoopback) throw new ArgumentException("The benchmark only talks to a loopback server.");
        var players = Int("--players", 200, 4, 1_000_000);
        var interval = Text("--interval") is { } s && double.TryParse(s, CultureInfo.InvariantCulture, out var d) && d > 0 ? d : 2.0;
        return new BenchOptions(url, players - players % 4, Int("--seconds", 30, 1, 3600), interval, Int("--processes", 1, 1, 64),
            Int("--signins", 0, 0, 10_000), Text("--server-pid") is { } p ? int.Parse(p, CultureInfo.InvariantCulture) : null,
            Text("--tag") ?? "bench", Int("--worker", -1, -1, 64));
    }

    /// <summary>The command-line arguments of worker <paramref name="index"/>, which plays its share of the rooms.</summary>
    public IEnumerable<string> WorkerArgs(int index, int players) =>
    [
        "--url", Url, "--players", players.ToString(CultureInfo.InvariantCulture),
        "--seconds", Seconds.ToString(CultureInfo.InvariantCulture), "--interval", IntervalSeconds.ToString(CultureInfo.InvariantCulture),
        "--tag", Tag, "--worker", index.ToString(CultureInfo.InvariantCulture),
    ];
}
