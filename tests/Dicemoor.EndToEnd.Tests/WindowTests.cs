/*
 * Starts the desktop game as a real process and judges it from outside, by its exit code, output,
 * log, screenshot and child server process. Runs that end by themselves go through
 * DesktopProcess.Run; those that must be signalled are launched, watched through the log until the
 * sign-in choices appear, and then sent a signal. The log also gives the embedded server's process
 * id, which is followed in /proc to see that the server ends with the game. The game's data and
 * the screenshots go below one temporary folder.
 */
namespace Dicemoor.EndToEnd.Tests;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty folder, which
    /// Dispose removes with all its content.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("dicemoor-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_desktop_game_opens_its_window_and_saves_a_screenshot_of_the_splash()
    {
        var png = Path.Combine(_dir, "splash.png");
        var result = DesktopProcess.Run(TimeSpan.FromSeconds(90),
            "--screenshot", png, "--frames", "10", "--width", "540", "--height", "960", "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.True(File.Exists(png), result.Output);
        var image = PngImage.Read(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 20, "the screenshot is (nearly) a single colour");
        // The title is drawn in gold near the upper third.
        var gold = 0;
        // Every second pixel is sampled in both directions, 60 rows of 170 or 10,200 samples, and
        // more than 50 must be gold.
        for (var y = 300; y < 420; y += 2)
        for (var x = 100; x < 440; x += 2)
        {
            var (r, g, b) = image.PixelAt(x, y);
            if (r > 200 && g > 150 && b < 120) gold++;
        }
        Assert.True(gold > 50, $"no gold title pixels found ({gold})");
    }

    // SIGINT takes the same path, but a game started under a non-interactive shell (xvfb-run) inherits it
    // ignored, as background jobs do, so only SIGTERM can be sent here whatever the machine.
    [Fact]
    public void SIGTERM_closes_the_game_cleanly()
    {
        const int sigterm = 15;
        if (!OperatingSystem.IsLinux()) return; // POSIX signals; the window tests run on Linux
        var data = Path.Combine(_dir, "data");
        using var game = DesktopProcess.Started.Launch("--width", "540", "--height", "960", "--data-dir", data);
        var log = Path.Combine(data, "dicemoor.log");
        // The signal is sent only once start-up has reached the sign-in choices, because the
        // server's line and the signal handling are needed by then.
        WaitForLine(log, "Sign-in choices shown", TimeSpan.FromSeconds(90));

        Assert.Equal(0, Signals.kill(game.GamePid(), sigterm));
        var result = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        var lines = ReadShared(log);
        Assert.Contains("Closing on SIGTERM", lines);
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), "the local store was not saved");
        // The id comes from the log text, which stays readable after the game has exited.
        AssertEnds(ServerPid(lines), "the embedded server outlived the game");
    }

    [Fact]
    public void The_embedded_server_ends_with_a_game_that_was_killed()
    {
        const int sigkill = 9;
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_dir, "data");
        using var game = DesktopProcess.Started.Launch("--width", "540", "--height", "960", "--data-dir", data);
        var log = Path.Combine(data, "dicemoor.log");
        WaitForLine(log, "Sign-in choices shown", TimeSpan.FromSeconds(90));
        var server = ServerPid(ReadShared(log));
        // Shows that the server was alive before the kill; otherwise a server that never ran would
        // pass as one that ended.
        Assert.True(Directory.Exists($"/proc/{server}"), "the embedded server is not running");

        Assert.Equal(0, Signals.kill(game.GamePid(), sigkill));

        AssertEnds(server, "the embedded server outlived the killed game");
    }

    /// <summary>
    /// Each row names a path below the data folder to block and the start of the message expected
    /// for it.
    /// </summary>
    public static TheoryData<string, string> BlockedServerData => new()
    {
        // The game cannot make the server's folder.
        { "server", "The embedded server could not start: " },
        // The server cannot open its database and exits.
        { Path.Combine("server", "dicemoor-server.db"), "The embedded server could not start: the server exited with code " },
    };

    [Theory]
    [MemberData(nameof(BlockedServerData))]
    public void An_embedded_server_that_cannot_start_is_reported_and_the_game_exits(string blocked, string expected)
    {
        var data = Path.Combine(_dir, "data");
        var path = Path.Combine(data, blocked);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Puts the wrong kind of entry in the way: a folder where the database file belongs, or a
        // plain file where the server's folder belongs.
        if (blocked.EndsWith(".db", StringComparison.Ordinal)) Directory.CreateDirectory(path);
        else File.WriteAllText(path, "not a folder");

        var result = DesktopProcess.Run(TimeSpan.FromSeconds(90),
            "--screenshot", Path.Combine(_dir, "x.png"), "--width", "540", "--height", "960", "--data-dir", data);

        Assert.True(result.ExitCode == 3, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.Contains(expected, result.Output);
    }

    /// <summary>The embedded server's process id, from the game's "Server: embedded at … (process N)" line.</summary>
    private static int ServerPid(string log)
    {
        // The id is the run of digits in the brackets, so "(process 412)" gives 412. A log without
        // the line fails with its whole text shown.
        var match = System.Text.RegularExpressions.Regex.Match(log, @"Server: embedded at \S+ \(process (\d+)\)");
        Assert.True(match.Success, "no embedded server in the log:\n" + log);
        return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Polls every 50 ms for at most 30 seconds, since the server may end a little after the game.
    /// </summary>
    private static void AssertEnds(int pid, string message)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // A process that has ended but not been reaped yet shows as a zombie ("Z").
        while (Directory.Exists($"/proc/{pid}") && !IsZombie(pid))
        {
            Assert.True(DateTime.UtcNow < deadline, message);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// The state letter follows the process name, which stands in brackets and may itself hold
    /// spaces or brackets, so the last ")" is the anchor. In "123 (a b) Z 1" it is at index 8 and
    /// the state at 10. Empty text gives -1 and so false.
    /// </summary>
    private static bool IsZombie(int pid)
    {
        var stat = ReadShared($"/proc/{pid}/stat");
        var close = stat.LastIndexOf(')');
        return close > 0 && stat.Length > close + 2 && stat[close + 2] == 'Z';
    }

    /// <summary>
    /// A log that does not exist yet reads as empty, so waiting may begin before the game has
    /// created it.
    /// </summary>
    private static void WaitForLine(string path, string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!ReadShared(path).Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"No \"{text}\" in the log within {timeout.TotalSeconds} s:\n{ReadShared(path)}");
            Thread.Sleep(50);
        }
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        // Sharing for write and delete lets the log be opened while the game still holds it open
        // for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static class Signals
    {
        /// <summary>
        /// The method name is also the name looked up in libc, so it must stay in lower case. It
        /// returns 0 when the signal was sent.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int kill(int pid, int signal);
    }

    [Fact]
    public void An_unknown_scene_is_reported_and_the_game_exits()
    {
        var result = DesktopProcess.Run(TimeSpan.FromSeconds(90),
            "--scene", "NoSuchScene", "--screenshot", Path.Combine(_dir, "x.png"), "--data-dir", Path.Combine(_dir, "data"));
        Assert.Contains("No scene named 'NoSuchScene'", result.Output);
    }
}
