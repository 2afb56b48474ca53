/*
 * Reads the options by searching the argument array once for each name, so their order does not
 * matter and unknown arguments are ignored. Missing values fall back to the defaults given in
 * Parse.
 */
using System.Globalization;

namespace Dicemoor.Bench.SignIn;

/// <summary>Command line of the sign-in benchmark.</summary>
internal sealed record SignInOptions(int Concurrency, int Seconds, int WarmupSeconds, string? Url, int? ServerPid, int? ServerCore, int Port,
    string? ServerDll, bool Returning)
{
    public static SignInOptions Parse(string[] args)
    {
        string? Text(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        // A number out of range is clamped, while a missing or unreadable one gives null and so
        // the default: "--concurrency 9999" becomes 4096, "--concurrency abc" becomes 64.
        int? Number(string name, int min, int max) =>
            Text(name) is { } t && int.TryParse(t, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : null;

        var url = Text("--url")?.TrimEnd('/');
        // The url has to be absolute, since the Uri constructor throws on a relative one.
        if (url is not null && !new Uri(url).IsLoopback) throw new ArgumentException("The benchmark only talks to a loopback server.");
        return new SignInOptions(
            Number("--concurrency", 1, 4096) ?? 64,
            Number("--seconds", 1, 600) ?? 10,
            Number("--warmup", 0, 60) ?? 2,
            url,
            Number("--server-pid", 1, int.MaxValue),
            Number("--server-core", 0, 4095),
            Number("--port", 1024, 65535) ?? 5850,
            Text("--server-dll"),
            args.Contains("--returning"));
    }
}
