using System.Diagnostics;
using System.Globalization;

namespace Dicemoor.Bench.Startup;

/// <summary>
/// One launch of the real game executable with its own data folder: waits for lines of its log,
/// reads its memory and CPU time from /proc, and stops it with SIGTERM as a desktop session would.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly Process _process;
    private readonly string _log;

    private GameRun(Process process, string log, DateTime launched)
    {
        _process = process;
        _log = log;
        Launched = launched;
    }

    public DateTime Launched { get; }
    public int Pid => _process.Id;

    public static GameRun Start(string exe, string dataDir)
    {
        var info = new ProcessStartInfo(exe)
        {
            ArgumentList = { "--data-dir", dataDir, "--width", "540", "--height", "960" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var log = Path.Combine(dataDir, "dicemoor.log");
        // The log is appended to; a returning run must not find the previous run's lines.
        if (File.Exists(log)) File.Delete(log);
        var launched = DateTime.Now;
        var process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {exe}.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new GameRun(process, log, launched);
    }

    /// <summary>Seconds from launch to the log line that contains <paramref name="text"/>, by the log's own time stamp.</summary>
    public double WaitForLine(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited) throw new InvalidOperationException($"The game exited ({_process.ExitCode}) before \"{text}\".");
            foreach (var line in ReadLog())
            {
                if (!line.Contains(text, StringComparison.Ordinal) || line.Length < 23) continue;
                var stamp = DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
                return (stamp - Launched).TotalSeconds;
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException($"No \"{text}\" in the game's log within {timeout.TotalSeconds} s.");
    }

    /// <summary>Whether the log holds <paramref name="text"/>; a game that has exited cannot write it any more.</summary>
    public bool HasLine(string text)
    {
        if (ReadLog().Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
        if (_process.HasExited) throw new InvalidOperationException($"The game exited ({_process.ExitCode}) before \"{text}\".");
        return false;
    }

    private string[] ReadLog()
    {
        if (!File.Exists(_log)) return [];
        using var stream = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd().Split('\n');
    }

    /// <summary>Peak resident memory so far, in MB (VmHWM).</summary>
    public double PeakRssMb() => StatusField(Pid, "VmHWM:") / 1024.0;

    /// <summary>Peak resident memory of the processes the game started (its embedded server), in MB.</summary>
    public double ChildrenPeakRssMb() => ChildPids().Sum(pid => StatusField(pid, "VmHWM:")) / 1024.0;

    private IEnumerable<int> ChildPids()
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; } // ended meanwhile
            if (StatFields(stat)[1] == Pid.ToString(CultureInfo.InvariantCulture)) yield return pid;
        }
    }

    private static long StatusField(int pid, string name)
    {
        foreach (var line in File.ReadAllLines($"/proc/{pid}/status"))
            if (line.StartsWith(name, StringComparison.Ordinal))
                return long.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"No {name} for process {pid}.");
    }

    /// <summary>The fields after the command name, which is in parentheses and may hold spaces.</summary>
    private static string[] StatFields(string stat) => stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

    /// <summary>User and system CPU time of every thread of process <paramref name="pid"/>, in seconds.</summary>
    private static double CpuSeconds(int pid)
    {
        var fields = StatFields(File.ReadAllText($"/proc/{pid}/stat"));
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ is 100 on Linux
    }

    /// <summary>CPU used over <paramref name="span"/> by the game and by the processes it started, as shares of one core.</summary>
    public (double Game, double Server) CpuShare(TimeSpan span)
    {
        var children = ChildPids().ToList();
        double Children() => children.Sum(CpuSeconds);
        var (game, server) = (CpuSeconds(Pid), Children());
        var clock = Stopwatch.StartNew();
        Thread.Sleep(span);
        var seconds = clock.Elapsed.TotalSeconds;
        return ((CpuSeconds(Pid) - game) / seconds, (Children() - server) / seconds);
    }

    /// <summary>SIGTERM, then a kill after <paramref name="grace"/>; true when the game ended by itself with code 0.</summary>
    public bool Stop(TimeSpan grace)
    {
        if (_process.HasExited) return _process.ExitCode == 0;
        using (var kill = Process.Start("kill", ["-TERM", Pid.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (_process.WaitForExit(grace)) return _process.ExitCode == 0;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        return false;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
