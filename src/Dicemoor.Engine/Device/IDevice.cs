namespace Dicemoor.Engine.Device;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>Uniform random numbers; seeded in tests and tools.</summary>
    Random Random { get; }

    string AppVersion { get; }

    /// <summary>A folder for throw-away files such as shared screenshots.</summary>
    string TemporaryCachePath { get; }

    bool InternetReachable { get; }

    /// <summary>Saves the current screen as a PNG file; false when it could not.</summary>
    bool CaptureScreen(string path);

    void OpenUrl(string url);

    void Quit();

    /// <summary>A short shake of the canvas, the desktop's vibration.</summary>
    void Vibrate();

    string ClipboardText { get; set; }
}
