/*
 * Runs one session of the game, from resolving the data folder to stopping the server. Run starts
 * the server connection on a background task, opens the window, and in the host's callback waits
 * for that connection before it installs the services and loads the first scene. Platform and exit
 * code are shared between that callback and the code around it. Shutdown goes in reverse: window,
 * then platform, then server, with the log closed last.
 */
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
    /// <summary>
    /// Blocks until the window closes. Returns 3 when the server could not be reached at start,
    /// otherwise the host's own code.
    /// </summary>
    public static int Run(LaunchOptions options)
    {
        // Comes first because the log, both settings files and the embedded server's database live
        // in this folder.
        var data = DataFolder.Resolve(options.DataDirectory);
        using var log = new Logger();
        log.OpenFile(Path.Combine(data, "dicemoor.log"));
        var settings = DesktopSettings.Load(data, log);
        var store = new LocalStore(Path.Combine(data, "settings.json"), log);
        var version = Assembly.GetExecutingAssembly().GetName().Version?.ToString(3) ?? "1.0.0";

        // The embedded server starts while the window opens and the fonts load; the game waits for it
        // only then, before its first scene.
        var configured = DesktopSettings.ValidServer(options.Server ?? settings.Server, log);
        // The command line's address wins over the settings, and null means the embedded server. A
        // failure stays inside the task until Opened waits for it.
        var opening = Task.Run(() => ServerConnection.OpenAsync(configured, data, log));
        NetworkPlatform? platform = null;
        var exitCode = 0;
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
            using var signals = new QuitSignals(host.App);

            var socialPrompt = new DeferredSocialLoginPrompt();
            // Demo overrides a requested scene. Its handler must be attached before LoadScene,
            // since it acts on the SceneLoaded event.
            var scene = options.Demo ? SceneCatalog.OfflineMode : options.Scene ?? SceneCatalog.LoginSplash;
            if (options.Demo) DemoMode.Attach(host.App);
            var code = host.Run(app =>
            {
                // Without a server no service is installed and no scene loaded; the game only
                // quits.
                if (Opened(opening, log) is not { } server)
                {
                    exitCode = 3;
                    app.RequestQuit();
                    return;
                }
                platform = new NetworkPlatform(server.BaseAddress, app.MainThread, socialPrompt);
                // The platform supplies the services, and only adverts and notifications are
                // replaced by desktop versions.
                var services = platform.ToServices(new FileSecureCredentialStore(data)) with
                {
                    Ads = StandInAds(app, settings.Ads, log),
                    Notifications = Notifications(app, store, log),
                };
                services.Install(app);
                app.Singletons.TryClaim(socialPrompt);
                SceneCatalog.RegisterAll(app);
                // Checked after RegisterAll, which fills the list of names that the error prints.
                if (!app.Scenes.IsRegistered(scene))
                {
                    log.Error($"No scene named '{scene}'. Scenes: {string.Join(", ", app.Scenes.Registered.Order())}");
                    app.RequestQuit();
                    return;
                }
                app.Scenes.LoadScene(scene);
            });
            store.Save();
            return exitCode != 0 ? exitCode : code;
        }
        finally
        {
            // Still null when the server never opened. It goes before the server that it talks to.
            platform?.Dispose();
            // A start that failed was reported when the game waited for it.
            try { opening.Wait(ServerStartTimeout); } catch (AggregateException) { }
            // Result would throw for a failed start. The wait is blocking because Run is
            // synchronous, and the process must not exit before the server has stopped.
            if (opening.IsCompletedSuccessfully) opening.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The server once it has started, or null (logged) when it could not.</summary>
    private static ServerConnection? Opened(Task<ServerConnection> opening, Logger log)
    {
        try
        {
            // Wait returns false on timeout but throws an AggregateException when the start
            // failed. Failures of a kind not listed below pass on to the caller.
            if (opening.Wait(ServerStartTimeout)) return opening.Result;
            log.Error($"The embedded server did not start within {ServerStartTimeout.TotalSeconds:0} s.");
        }
        catch (AggregateException e) when (e.InnerException is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Error($"The embedded server could not start: {e.InnerException.Message}");
        }
        return null;
    }

    /// <summary>
    /// Longer than the 20 seconds EmbeddedServerProcess allows its child, so that its more precise
    /// error can arrive first.
    /// </summary>
    private static readonly TimeSpan ServerStartTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The three networks as stand-ins that show the game's own adverts.</summary>
    private static AdNetworks StandInAds(App app, DesktopAdSettings settings, Logger log)
    {
        var screen = new AdOverlay(app);
        // The three networks share one overlay, but each has its own settings and random source.
        StandInAdNetwork Network(string name) => new(name, settings.For(name, log), screen, TimeProvider.System, new Random());
        return new AdNetworks(Network(AdsManager.AdmobName), Network(AdsManager.FbName), Network(AdsManager.UnityName));
    }

    /// <summary>Notifications kept in the game's store, shown on the desktop and as a toast in the game.</summary>
    private static StoredLocalNotifications Notifications(App app, LocalStore store, Logger log)
    {
        var notifications = new StoredLocalNotifications(store, log, TimeProvider.System,
            [new DesktopNotificationSender(log), new NotificationToast(app)]);
        // The pump gets the same instance that is returned as the service, so both work on one set
        // of notifications.
        app.Scenes.Persistent.CreateChild("LocalNotifications").AddComponent<NotificationPump>(p => p.notifications = notifications);
        return notifications;
    }
}
