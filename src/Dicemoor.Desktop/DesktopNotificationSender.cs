/*
 * Shows due notifications by starting a command-line tool for each one, and closes them again on
 * request. The constructor looks both tools up once, and Show prefers gdbus because it prints the
 * id that RemoveDisplayed needs later. Run works on the thread pool and hands the output to
 * Remember, so the id list is shared between threads and guarded by a lock. Failures to run a tool
 * end up in the log, not with the caller.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Dicemoor.Engine.Logging;
using Dicemoor.Platform.Notifications;

namespace Dicemoor.Desktop;

/// <summary>
/// Due notifications in the desktop's notification area: the freedesktop notification service over the
/// session bus through "gdbus", else "notify-send". Without either, or without a bus, nothing is shown.
/// The tools run off the main thread and are given a few seconds each.
/// </summary>
internal sealed partial class DesktopNotificationSender(Logger log) : INotificationSender
{
    private const string Service = "org.freedesktop.Notifications";
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(5);

    private readonly string? _gdbus = FindTool("gdbus");
    private readonly string? _notifySend = FindTool("notify-send");
    /// <summary>
    /// Ids of notifications sent through gdbus since the last RemoveDisplayed; guarded by _idsLock.
    /// </summary>
    private readonly List<uint> _shownIds = [];
    private readonly Lock _idsLock = new();

    public void Show(LocalNotification notification)
    {
        // In Notify's argument order, "0" replaces no earlier notification, "" is no icon, "[]"
        // and "{}" are no actions or hints, and -1 leaves the expiry to the desktop.
        if (_gdbus != null)
            Run(_gdbus, ["call", "--session", "--dest", Service, "--object-path", "/org/freedesktop/Notifications",
                "--method", Service + ".Notify", notification.Title, "0", "", notification.Title, notification.Text, "[]", "{}", "int32 -1"], Remember);
        else if (_notifySend != null)
            Run(_notifySend, ["--app-name", notification.Title, notification.Title, notification.Text], null);
    }

    public void RemoveDisplayed()
    {
        // Ids are recorded only from gdbus replies, so with notify-send there is nothing to close.
        if (_gdbus == null) return;
        uint[] ids;
        lock (_idsLock)
        {
            // Copied and cleared under the lock, so each id is closed once and no tool is started
            // while the lock is held.
            ids = [.. _shownIds];
            _shownIds.Clear();
        }
        foreach (var id in ids)
            Run(_gdbus, ["call", "--session", "--dest", Service, "--object-path", "/org/freedesktop/Notifications",
                "--method", Service + ".CloseNotification", id.ToString(System.Globalization.CultureInfo.InvariantCulture)], null);
    }

    // gdbus answers "(uint32 7,)".
    private void Remember(string output)
    {
        // For "(uint32 7,)" the group captures "7"; a reply without an id that fits a uint is
        // ignored.
        var match = IdPattern().Match(output);
        if (!match.Success || !uint.TryParse(match.Groups[1].Value, out var id)) return;
        lock (_idsLock) _shownIds.Add(id);
    }

    [GeneratedRegex(@"uint32 (\d+)")]
    private static partial Regex IdPattern();

    private void Run(string tool, IReadOnlyList<string> arguments, Action<string>? output) => _ = Task.Run(async () =>
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in arguments) start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process == null) return;
            // One limit of five seconds covers both reads and the exit together.
            using var timeout = new CancellationTokenSource(ToolTimeout);
            string text, error;
            try
            {
                text = await process.StandardOutput.ReadToEndAsync(timeout.Token);
                error = await process.StandardError.ReadToEndAsync(timeout.Token);
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Disposing a Process does not end it, so a tool that hangs is killed here; the
                // rethrown cancellation is logged below.
                process.Kill(entireProcessTree: true);
                throw;
            }
            if (process.ExitCode != 0) log.Info($"Desktop notification not shown ({Path.GetFileName(tool)}): {error.Trim()}");
            else output?.Invoke(text);
        }
        catch (Exception e) when (e is OperationCanceledException or System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            log.Info($"Desktop notification not shown ({Path.GetFileName(tool)}): {e.Message}");
        }
    });

    /// <summary>
    /// Full path of the first match in PATH order, or null when no directory has the file.
    /// </summary>
    private static string? FindTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
