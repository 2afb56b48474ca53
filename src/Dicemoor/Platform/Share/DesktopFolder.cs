using System.Diagnostics;
using System.ComponentModel;

namespace Dicemoor.Platform.Share;

/// <summary>Shows a folder in the desktop's file manager, the stand-in for a phone's share sheet target.</summary>
public static class DesktopFolder
{
    /// <summary>False when the desktop has no handler for folders; nothing is retried.</summary>
    public static bool Open(string folder)
    {
        if (!Directory.Exists(folder)) return false;
        try
        {
            using var process = Process.Start(new ProcessStartInfo(folder) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
