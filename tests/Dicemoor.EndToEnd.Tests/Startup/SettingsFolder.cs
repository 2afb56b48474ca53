using Dicemoor.Desktop;
using Dicemoor.Engine.Logging;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>A data folder of its own for "desktop-settings.json", with the warnings its loading logs.</summary>
internal sealed class SettingsFolder : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicemoor-settings-").FullName;

    public SettingsFolder() => Log.LineWritten += l => { if (l.Level == LogLevel.Warning) Warnings.Add(l.Text); };

    public Logger Log { get; } = new() { WriteToConsole = false };

    public List<string> Warnings { get; } = [];

    /// <summary>The settings with no file at all.</summary>
    public DesktopSettings Load() => DesktopSettings.Load(_folder, Log);

    /// <summary>The settings read from a file holding <paramref name="json"/>.</summary>
    public DesktopSettings Load(string json)
    {
        File.WriteAllText(Path.Combine(_folder, DesktopSettings.FileName), json);
        return DesktopSettings.Load(_folder, Log);
    }

    public void Dispose()
    {
        Log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
