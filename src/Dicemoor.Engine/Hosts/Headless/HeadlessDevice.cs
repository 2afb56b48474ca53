using Dicemoor.Engine.Device;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Engine.Hosts.Headless;

/// <summary>A device with no screen: seeded random, an in-memory clipboard, recorded requests.</summary>
public sealed class HeadlessDevice(int seed, string cachePath) : IDevice
{
    public Random Random { get; private set; } = new(seed);

    /// <summary>Starts the random numbers again from <paramref name="seed"/>, as a new device with that seed would.</summary>
    public void Reseed(int seed) => Random = new Random(seed);
    public string AppVersion { get; set; } = "1.0.0";
    public string TemporaryCachePath { get; } = cachePath;
    public bool InternetReachable { get; set; } = true;
    public string ClipboardText { get; set; } = "";
    public List<string> OpenedUrls { get; } = [];
    public int Vibrations { get; private set; }
    public bool QuitCalled { get; private set; }
    public Action? OnVibrate { get; set; }
    public Action? OnQuit { get; set; }

    public bool CaptureScreen(string path)
    {
        try
        {
            PngWriter.WriteSolid(path, (int)(App.CanvasWidth / 10), (int)(App.CanvasHeight / 10), Color.FromHex("#121A4D"));
            return true;
        }
        catch (IOException) { return false; }
    }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Quit()
    {
        QuitCalled = true;
        OnQuit?.Invoke();
    }

    public void Vibrate()
    {
        Vibrations++;
        OnVibrate?.Invoke();
    }
}
