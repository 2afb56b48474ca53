using System.Diagnostics;
using System.Globalization;
using Dicemoor.SelfPlay;

namespace Dicemoor.Testing.Network;

/// <summary>One match to play: two game processes (two-player table, or four-player with two bots) through one proxy.</summary>
public sealed record MatchSetup(int Players = 2, string Mode = "Quick", int Seed = 1, float Speed = 12f)
{
    /// <summary>Real time a game process may take from start to its result window.</summary>
    public TimeSpan Limit { get; init; } = TimeSpan.FromMinutes(6);

    public string Table => Players switch
    {
        2 => "TwoPlayer",
        4 => "FourPlayer",
        _ => throw new ArgumentOutOfRangeException(nameof(Players), Players, "A match is two-player or four-player (two people and two bots)."),
    };
}

/// <summary>One game process of a match: how it ended, what it printed and its log.</summary>
public sealed record DeviceResult(int Device, int ExitCode, string LogFile, IReadOnlyList<string> Log, string Output)
{
    /// <summary>The process's own account of a failed game ("game 1: stalled …"), or its exit code.</summary>
    public string? Failure => ExitCode == 0 ? null
        : Output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("game ", StringComparison.Ordinal))
          ?? string.Create(CultureInfo.InvariantCulture, $"exit code {ExitCode}");
}

/// <summary>A played match: each device's result and the comparison of their logs.</summary>
public sealed record MatchResult(string Key, NetworkCondition Condition, IReadOnlyList<DeviceResult> Devices, SelfPlayLogComparison? Comparison, int Stalls)
{
    public bool Finished => Devices.All(d => d.ExitCode == 0);

    public bool Agrees => Comparison is { Agrees: true };

    /// <summary>Why the match did not finish, device by device; null when every device finished.</summary>
    public string? Failure => Finished ? null
        : string.Join("; ", Devices.Where(d => d.Failure != null).Select(d => string.Create(CultureInfo.InvariantCulture, $"device {d.Device}: {d.Failure}")));

    /// <summary>The comparison as the "selfplay compare" command prints it.</summary>
    public string Report()
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        if (Failure != null) text.WriteLine(Failure);
        Comparison?.Write(text);
        return text.ToString();
    }
}

/// <summary>
/// Plays matches of separate game processes against a real server through a <see cref="FaultyProxy"/>
/// and compares their logs. Each match has a key of its own, so matches on one server never meet.
/// </summary>
public static class NetworkMatch
{
    /// <summary>
    /// Starts a server, plays one match through a proxy with <paramref name="condition"/> and stops the server.
    /// The logs are kept in <paramref name="folder"/> when one is given; <paramref name="faults"/>, when given,
    /// runs beside the match with its proxy (to reset or cut connections at chosen moments).
    /// </summary>
    public static MatchResult Run(int players = 2, NetworkCondition? condition = null, string mode = "Quick", int seed = 1, float speed = 12f,
        string? folder = null, Action<FaultyProxy>? faults = null)
    {
        using var server = ServerProcess.Start();
        var logs = folder ?? Directory.CreateTempSubdirectory("dicemoor-match-").FullName;
        try
        {
            return Run(server.BaseAddress, new MatchSetup(players, mode, seed, speed), condition ?? NetworkCondition.Clean,
                "m" + seed.ToString(CultureInfo.InvariantCulture), logs, faults);
        }
        finally
        {
            if (folder == null) Directory.Delete(logs, recursive: true);
        }
    }

    /// <summary>Plays one match on a running server through a proxy of its own; the logs are written into <paramref name="folder"/>.</summary>
    public static MatchResult Run(string serverAddress, MatchSetup setup, NetworkCondition condition, string key, string folder,
        Action<FaultyProxy>? faults = null)
    {
        using var proxy = FaultyProxy.Start(serverAddress, condition);
        var started = Enumerable.Range(1, 2).Select(device => StartDevice(proxy.BaseAddress, setup, key, device, folder)).ToList();
        var deadline = DateTime.UtcNow + setup.Limit;
        var faulting = faults == null ? Task.CompletedTask : Task.Run(() => faults(proxy));
        var devices = started.Select(d => d.Wait(deadline)).ToList();
        // A fault script outliving the match has nothing left to break; its own errors are the caller's.
        if (faulting.IsFaulted) faulting.GetAwaiter().GetResult();
        SelfPlayLogComparison? comparison = null;
        if (devices.All(d => d.Log.Count > 0))
        {
            try { comparison = SelfPlayLogComparison.Compare(devices.Select(d => new SelfPlayLogComparison.Log(d.LogFile, d.Log)).ToList()); }
            catch (FormatException) { }
        }
        return new MatchResult(key, condition, devices, comparison, proxy.Stalls);
    }

    private static RunningDevice StartDevice(string server, MatchSetup setup, string key, int device, string folder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dicemoor.Desktop.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The game was not built next to this program.", dll);
        var log = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{key}-{device}.jsonl"));
        var c = CultureInfo.InvariantCulture;
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                dll, "selfplay", "--online", "--server", server, "--match", key,
                // The second searches once the first waits in its room, so two searches never open two rooms.
                "--role", device == 1 ? "Host" : "Guest",
                "--table", setup.Table, "--mode", setup.Mode,
                "--seed", (setup.Seed * 2 + device).ToString(c), "--speed", setup.Speed.ToString(c), "--out", log,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info) ?? throw new InvalidOperationException("The game process did not start.");
        return new RunningDevice(device, process, log, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }

    private sealed record RunningDevice(int Device, Process Process, string LogFile, Task<string> Output, Task<string> Errors)
    {
        public DeviceResult Wait(DateTime deadline)
        {
            using (Process)
            {
                var left = deadline - DateTime.UtcNow;
                var code = Process.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero) ? Process.ExitCode : -1;
                if (code == -1)
                {
                    Process.Kill(entireProcessTree: true);
                    Process.WaitForExit(10_000);
                }
                var output = Output.Result + Errors.Result;
                if (code == -1) output += string.Create(CultureInfo.InvariantCulture, $"game 1: no result in the time given to the match\n");
                var lines = File.Exists(LogFile) ? File.ReadAllLines(LogFile) : [];
                return new DeviceResult(Device, code, LogFile, lines, output);
            }
        }
    }
}
