using System.Reflection;
using Dicemoor.Engine;
using Dicemoor.Engine.Hosts.Window;
using Dicemoor.Engine.Logging;
using Dicemoor.Engine.Storage;
using Dicemoor.Platform.Ads;
using Dicemoor.Platform.Credentials;
using Dicemoor.Platform.Network;
using Dicemoor.Platform.Notifications;
using Dicemoor.Platform.Social;
using Dicemoor.Scenes;
using Dicemoor.Scenes.Ads;
using Dicemoor.Scenes.Notifications;
using Dicemoor.Services;

namespace Dicemoor.Desktop;

/// <summary>Opens the game in a window, connected to its server.</summary>
internal static class GameLauncher
{
    public static int Run(LaunchOptions options)
    {
        var data = DataFolder.Resolve(options.DataDirectory);
        using var log = new Logger();
        log.OpenFile(Path.Combine(data, "dicemoor.log"));
        var settings = DesktopSettings.Load(data, log);
        var store = new LocalStore(Path.Combine(data, "settings.json"), log);
        var version = Assembly.GetExecutingAssembly().GetName().Version?.ToString(3) ?? "1.0.0";

        ServerConnection server;
        try
        {
            server = ServerConnection.OpenAsync(DesktopSettings.ValidServer(options.Server ?? settings.Server, log), data, log)
                .GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Error($"The embedded server could not start: {e.Message}");
            return 3;
        }

        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                ScreenshotPath = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath),
                Frames = options.Frames,
                FontPath = options.FontPath ?? settings.Font,
            }, store, log, version);

            var socialPrompt = new DeferredSocialLoginPrompt();
            using var platform = new NetworkPlatform(server.BaseAddress, host.App.MainThread, socialPrompt);
            var services = platform.ToServices(new FileSecureCredentialStore(data)) with
            {
                Ads = StandInAds(host.App, settings.Ads, log),
                Notifications = Notifications(host.App, store, log),
            };
            services.Install(host.App);
            host.App.Singletons.TryClaim(socialPrompt);

            var scene = options.Demo ? SceneCatalog.OfflineMode : options.Scene ?? SceneCatalog.LoginSplash;
            if (options.Demo) DemoMode.Attach(host.App);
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
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The three networks as stand-ins that show the game's own adverts.</summary>
    private static AdNetworks StandInAds(App app, DesktopAdSettings settings, Logger log)
    {
        var screen = new AdOverlay(app);
        StandInAdNetwork Network(string name) => new(name, settings.For(name, log), screen, TimeProvider.System, new Random());
        return new AdNetworks(Network(AdsManager.AdmobName), Network(AdsManager.FbName), Network(AdsManager.UnityName));
    }

    /// <summary>Notifications kept in the game's store, shown on the desktop and as a toast in the game.</summary>
    private static StoredLocalNotifications Notifications(App app, LocalStore store, Logger log)
    {
        var notifications = new StoredLocalNotifications(store, log, TimeProvider.System,
            [new DesktopNotificationSender(log), new NotificationToast(app)]);
        app.Scenes.Persistent.CreateChild("LocalNotifications").AddComponent<NotificationPump>(p => p.notifications = notifications);
        return notifications;
    }
}
