using System.Globalization;

namespace Dicemoor.Bench.Server;

/// <summary>The server process as the kernel sees it: resident memory and CPU time, read from /proc.</summary>
internal sealed class ServerProbe(int pid)
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    public long RssBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        throw new InvalidOperationException("No VmRSS for the server process.");
    }

    /// <summary>User and system CPU seconds the process has used so far.</summary>
    public (double User, double System) CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces; the fields after it are fixed.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) / TicksPerSecond, long.Parse(fields[12], CultureInfo.InvariantCulture) / TicksPerSecond);
    }

    /// <summary>
    /// Seconds the process's threads have spent ready to run but waiting for a core, summed over its threads
    /// alive now: how much a busy machine (or too few cores) delayed the server.
    /// </summary>
    public double RunQueueWaitSeconds()
    {
        long waited = 0;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                waited += long.Parse(fields[1], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return waited / 1e9;
    }

    public int Threads()
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("Threads:", StringComparison.Ordinal)) return int.Parse(line.AsSpan(8).Trim(), CultureInfo.InvariantCulture);
        return 0;
    }
}
