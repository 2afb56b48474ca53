using System.Diagnostics;

namespace Dicemoor.Bench.Startup;

/// <summary>Clicks and keys into the game's window through xdotool, held long enough for one frame to see them.</summary>
internal sealed class Pointer(string window)
{
    /// <summary>The window of this process, not another game's on the same display.</summary>
    public static Pointer FindWindow(int pid, string title, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var id = Run("search", "--pid", pid.ToString(), "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null) return new Pointer(id);
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No window named \"{title}\".");
    }

    /// <summary>A tap at window pixel (x, y); the window is 540 × 960, half the canvas.</summary>
    public void Tap(int x, int y)
    {
        Run("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(100);
        Run("mousedown", "1");
        Thread.Sleep(120);
        Run("mouseup", "1");
        Thread.Sleep(300);
    }

    public void Key(string key)
    {
        Run("keydown", key);
        Thread.Sleep(60);
        Run("keyup", key);
    }

    private static string Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("xdotool could not start (apt-get install xdotool).");
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        return output;
    }
}
