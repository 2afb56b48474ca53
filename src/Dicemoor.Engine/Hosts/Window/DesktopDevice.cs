/*
 * Connects the game's device requests to the operating system and Raylib. Quit and vibrate are
 * passed to callbacks that the owner sets, and do nothing while those are null. Screen captures
 * are queued by CaptureScreen and written later by TakePendingCaptures, which has to run while the
 * finished frame can still be read.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using Dicemoor.Engine.Device;
using Dicemoor.Engine.Logging;
using Raylib_cs;

namespace Dicemoor.Engine.Hosts.Window;

/// <summary>The desktop machine behind the window host.</summary>
internal sealed class DesktopDevice(Logger log, string appVersion) : IDevice
{
    private readonly List<string> _captures = [];

    public Random Random { get; } = new();
    public string AppVersion { get; } = appVersion;
    /// <summary>
    /// The folder is created when the device is constructed; one that already exists is reused.
    /// </summary>
    public string TemporaryCachePath { get; } = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "dicemoor-cache")).FullName;
    public bool InternetReachable => NetworkInterface.GetIsNetworkAvailable();

    public Action? OnQuit { get; set; }
    public Action? OnVibrate { get; set; }

    /// <summary>Captures are taken once the frame is drawn, before it is shown.</summary>
    public bool CaptureScreen(string path)
    {
        // True means the request was queued, not that a file exists; a failed save shows up only
        // as a logged warning later.
        _captures.Add(path);
        return true;
    }

    internal bool HasPendingCaptures => _captures.Count > 0;

    internal void TakePendingCaptures()
    {
        if (_captures.Count == 0) return;
        // One read of the screen serves all queued paths, so captures requested in the same frame
        // are identical.
        var image = Raylib.LoadImageFromScreen();
        foreach (var path in _captures)
            if (!Raylib.ExportImage(image, path)) log.Warning($"Screen capture not saved: {path}");
        Raylib.UnloadImage(image);
        _captures.Clear();
    }

    /// <summary>Opens web and mail addresses in the system's handler; anything else is refused.</summary>
    public void OpenUrl(string url)
    {
        // The scheme check keeps file paths and other registered protocols from reaching the
        // system handler, which could launch programs.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            log.Warning($"Not opening an address that is not a web or mail address: {url}");
            return;
        }
        try
        {
            // Windows finds the handler through the shell, while the others run a helper command.
            // ArgumentList passes the address as one argument, so its characters are not split or
            // interpreted.
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false };
            // Dispose releases only our handle and leaves the started program running; Start may
            // return null when no new process was needed.
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    public void Quit() => OnQuit?.Invoke();

    public void Vibrate() => OnVibrate?.Invoke();

    public string ClipboardText
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
