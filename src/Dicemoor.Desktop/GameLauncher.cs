using System.Reflection;
using Dicemoor.Engine.Hosts.Window;
using Dicemoor.Engine.Logging;
using Dicemoor.Engine.Storage;
using Dicemoor.Scenes;

namespace Dicemoor.Desktop;

/// <summary>Opens the game in a window.</summary>
internal static class GameLauncher
{
    public static int Run(LaunchOptions options)
    {
        var data = DataFolder.Resolve(options.DataDirectory);
        using var log = new Logger();
        log.OpenFile(Path.Combine(data, "dicemoor.log"));
        var store = new LocalStore(Path.Combine(data, "settings.json"), log);
        var version = Assembly.GetExecutingAssembly().GetName().Version?.ToString(3) ?? "1.0.0";

        using var host = new WindowHost(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath),
            Frames = options.Frames,
            FontPath = options.FontPath,
        }, store, log, version);

        var scene = options.Scene ?? SceneCatalog.LoginSplash;
        var code = host.Run(app =>
        {
            SceneCatalog.RegisterAll(app);
            if (!app.Scenes.IsRegistered(scene))
            {
                log.Error($"No scene named '{scene}'. Scenes: {string.Join(", ", app.Scenes.Registered.Order())}");
                app.RequestQuit();
                return;
            }
            app.Scenes.LoadScene(scene);
        });
        store.Save();
        return code;
    }
}
