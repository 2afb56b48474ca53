/*
 * Starts the built desktop game as a separate process and collects its exit code and console
 * output. Run covers the plain case: launch, wait, dispose. A caller that needs the game while it
 * runs holds a Started from Launch, may ask GamePid for the process, and then calls WaitForExit
 * for the result. Both output streams are read from the moment Started is constructed, and
 * WaitForExit joins those reads. Dispose kills a game that is still running, so a Started belongs
 * in a using.
 */
using System.Diagnostics;

namespace Dicemoor.EndToEnd.Tests;

/// <summary>Starts the real desktop executable, under a virtual display when the machine has none.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        using var game = Started.Launch(args);
        return game.WaitForExit(timeout);
    }

    /// <summary>A game that is running; under a virtual display it is the child of the xvfb-run wrapper.</summary>
    public sealed class Started : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _stdout;
        private readonly Task<string> _stderr;

        private Started(Process process)
        {
            _process = process;
            // Both reads begin at once and run side by side: a child that fills a pipe nobody
            // reads blocks on its write and would never exit.
            _stdout = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
        }

        public static Started Launch(params string[] args)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Dicemoor.Desktop.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("The desktop executable was not built next to the tests.", dll);
            // With -a, xvfb-run picks a free display number itself, so a display already in use
            // does not stop it. The text after -s is one argument, handed on to the X server.
            var info = NeedsVirtualDisplay()
                ? new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", dll } }
                : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
            // Appended after the dll, so they reach the game and not dotnet or xvfb-run.
            foreach (var a in args) info.ArgumentList.Add(a);
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            info.UseShellExecute = false;
            return new Started(Process.Start(info) ?? throw new InvalidOperationException("Could not start the game."));
        }

        /// <summary>The game's own process id (Linux): the started process, or its child under xvfb-run.</summary>
        public int GamePid()
        {
            // Polled, because the wrapper starts the game only some time after it has been started
            // itself.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (DateTime.UtcNow < deadline)
            {
                if (IsGame(_process.Id)) return _process.Id;
                // Looks at direct children only: the parent must be the started process itself.
                foreach (var dir in Directory.EnumerateDirectories("/proc"))
                    if (int.TryParse(Path.GetFileName(dir), out var pid) && ParentOf(pid) == _process.Id && IsGame(pid)) return pid;
                Thread.Sleep(50);
            }
            throw new TimeoutException("The game's process was not found.");
        }

        /// <summary>"dotnet …/Dicemoor.Desktop.dll", not the wrapper whose arguments name the same file.</summary>
        private static bool IsGame(int pid)
        {
            // The arguments in cmdline are separated by NUL: "dotnet\0/x/Dicemoor.Desktop.dll\0"
            // gives args[0] "dotnet" and args[1] the dll. The wrapper names both too, but further
            // back. A process that could not be read gives a single empty element and so counts as
            // no match.
            var args = Read($"/proc/{pid}/cmdline").Split('\0');
            return args.Length > 1 && Path.GetFileNameWithoutExtension(args[0]) == "dotnet"
                && args[1].EndsWith("Dicemoor.Desktop.dll", StringComparison.Ordinal);
        }

        private static int ParentOf(int pid)
        {
            var stat = Read($"/proc/{pid}/stat");
            // The second field of stat is the program name in parentheses and may itself hold
            // spaces or parentheses, so parsing starts after the last one. From "42 (a b) S 7 42"
            // the rest is "S 7 42", and element 1 is the parent, 7. An unreadable stat gives -1,
            // which no process id equals.
            var close = stat.LastIndexOf(')');
            return close < 0 ? -1 : int.Parse(stat[(close + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        }

        private static string Read(string path)
        {
            try { return File.ReadAllText(path); }
            catch (IOException) { return ""; } // the process ended meanwhile
            catch (UnauthorizedAccessException) { return ""; }
        }

        public Result WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
            {
                // The whole tree, because killing only xvfb-run could leave the game running.
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The game did not exit within {timeout.TotalSeconds} s.");
            }
            // A child that outlived its wrapper would hold the output open.
            if (!Task.WaitAll([_stdout, _stderr], timeout)) throw new TimeoutException("The game's output did not close.");
            // The two streams are joined one after the other, so the order of lines between them
            // is lost.
            return new Result(_process.ExitCode, _stdout.Result + _stderr.Result);
        }

        public void Dispose()
        {
            // Reached with a live game when a test fails or throws before the game has ended.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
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
