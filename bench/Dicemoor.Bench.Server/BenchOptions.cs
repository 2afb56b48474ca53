using System.Globalization;

namespace Dicemoor.Bench.Server;

internal sealed record BenchOptions(int Clients, int Seconds, int Rate, string? Url)
{
    public const int MaxClients = 2000;
    public const int MaxSeconds = 60;

    public static BenchOptions Parse(string[] args)
    {
        int Read(string name, int fallback, int max)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, 1, max) : fallback;
        }
        var u = Array.IndexOf(args, "--url");
        var url = u >= 0 && u + 1 < args.Length ? args[u + 1].TrimEnd('/') : null;
        if (url is not null && !new Uri(url).IsLoopback) throw new ArgumentException("The benchmark only talks to a loopback server.");
        var clients = Read("--clients", 200, MaxClients);
        return new BenchOptions(clients - clients % 4 == 0 ? 4 : clients - clients % 4, Read("--seconds", 10, MaxSeconds), Read("--rate", 20, 1000), url);
    }
}
