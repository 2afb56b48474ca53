using System.Diagnostics;

namespace Dicemoor.EndToEnd.Tests;

/// <summary>Starts the real desktop executable, under a virtual display when the machine has none.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dicemoor.Desktop.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The desktop executable was not built next to the tests.", dll);
        var info = NeedsVirtualDisplay()
            ? new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", dll } }
            : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;

        using var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start the game.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeout.TotalSeconds} s.");
        }
        return new Result(process.ExitCode, stdout.Result + stderr.Result);
    }

    private static bool NeedsVirtualDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, "xvfb-run")));
        if (!onPath) throw new InvalidOperationException("No display and no xvfb-run: install Xvfb (Debian: apt-get install xvfb xauth) to run the window test.");
        return true;
    }
}
