/*
 * Parses the startup bench's arguments strictly: the first one it can't use prints the usage and
 * gives null, which the caller turns into an exit code. Without --exe it looks for a Release build
 * above its own folder, and either way the file has to exist before options are returned.
 */
namespace Dicemoor.Bench.Startup;

internal sealed record StartupOptions(string Exe, int Runs, int IdleSeconds, bool Match, int MatchSeconds)
{
    private const string Usage = "usage: [--exe PATH] [--runs N] [--idle-seconds S] [--no-match] [--match-seconds S]";

    public static StartupOptions? Parse(string[] args)
    {
        string? exe = null;
        int runs = 5, idle = 10, matchSeconds = 900;
        var match = true;
        for (var i = 0; i < args.Length; i++)
        {
            // Null after the last argument, which makes the guards below fail. An option with a
            // missing or bad value, such as "--runs 0", thus falls through to the default case; an
            // accepted value is skipped by the extra i++.
            var next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--exe" when next != null: exe = next; i++; break;
                case "--runs" when int.TryParse(next, out var n) && n > 0: runs = n; i++; break;
                case "--idle-seconds" when int.TryParse(next, out var s) && s > 0: idle = s; i++; break;
                case "--match-seconds" when int.TryParse(next, out var m) && m > 0: matchSeconds = m; i++; break;
                case "--no-match": match = false; break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'. {Usage}");
                    return null;
            }
        }
        exe ??= DefaultExe();
        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine($"The game executable was not found ({exe ?? "no Release build"}); build it with " +
                "dotnet build -c Release src/Dicemoor.Desktop, or give --exe.");
            return null;
        }
        return new StartupOptions(Path.GetFullPath(exe), runs, idle, match, matchSeconds);
    }

    /// <summary>The Release build next to the solution this bench was built in.</summary>
    private static string? DefaultExe()
    {
        // Climbs from the bench's output folder until a parent holds the solution file. The path
        // is returned without a check that the build exists, which Parse does; null means the root
        // was reached without finding the solution.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dicemoor.slnx")))
                return Path.Combine(dir.FullName, "src", "Dicemoor.Desktop", "bin", "Release", "net10.0",
                    OperatingSystem.IsWindows() ? "Dicemoor.Desktop.exe" : "Dicemoor.Desktop");
        return null;
    }
}
