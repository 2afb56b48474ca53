using System.Text.Json.Nodes;
using Dicemoor.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Storage;
using Dicemoor.Platform;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Credentials;
using Dicemoor.Platform.InMemory;
using Dicemoor.Platform.Social;
using Dicemoor.Scenes;
using Dicemoor.Server.Config;
using Dicemoor.Server.Hosting;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>A server with a configuration answer of the test's choosing.</summary>
public sealed class TestServer : IDisposable
{
    private readonly string _settingsFile = Path.Combine(Path.GetTempPath(), "dicemoor-app-setting-" + Guid.NewGuid().ToString("N") + ".json");

    /// <param name="appConfig">Changes to the default "app_config" members.</param>
    public TestServer(Action<JsonObject>? appConfig = null, Action<ServerSettings>? settings = null)
    {
        var answer = JsonNode.Parse(AppSettingProvider.DefaultAnswer)!.AsObject();
        appConfig?.Invoke(answer["data"]!["app_config"]!.AsObject());
        File.WriteAllText(_settingsFile, answer.ToJsonString());
        Server = new InMemoryServer(s =>
        {
            s.AppSettingsFile = _settingsFile;
            s.HttpRequestsPerSecond = 10_000;
            s.HttpBurst = 10_000;
            settings?.Invoke(s);
        });
    }

    public InMemoryServer Server { get; }

    public void Dispose()
    {
        Server.Dispose();
        File.Delete(_settingsFile);
    }
}

/// <summary>
/// One start of the game on a simulated device: a headless host with the in-memory platform, starting at
/// "LoginSplash". A later start on the same device passes the earlier one's store and secrets.
/// </summary>
public sealed class GameOnDevice : IDisposable
{
    public GameOnDevice(TestServer server, LocalStore? store = null, ISecureCredentialStore? secrets = null,
        Func<PlatformServices, HeadlessHost, PlatformServices>? adjust = null, int seed = 1, bool reachable = true)
    {
        Host = new HeadlessHost(seed, store);
        Host.Device.InternetReachable = reachable;
        Store = Host.App.Store;
        var prompt = new DeferredSocialLoginPrompt();
        Device = server.Server.CreateDevice(Host.App.MainThread, prompt);
        Secrets = secrets ?? new MemoryCredentialStore();
        var services = Device.ToServices() with { Credentials = Secrets };
        (adjust?.Invoke(services, Host) ?? services).Install(Host.App);
        Host.App.Singletons.TryClaim(prompt);
        SceneCatalog.RegisterAll(Host.App);
        Host.LoadScene(SceneCatalog.LoginSplash);
    }

    public HeadlessHost Host { get; }
    public InMemoryDevice Device { get; }
    public LocalStore Store { get; }
    public ISecureCredentialStore Secrets { get; }

    public string? Scene => Host.App.Scenes.ActiveScene;

    public bool SignInScreenShown() => Host.RunUntil(() => Host.IsVisible("LoginCanvas"), 10);

    /// <summary>Runs until the menu is open and has run its first frame (it fills its texts when it starts).</summary>
    public bool MenuOpened()
    {
        if (!Host.RunUntil(() => Scene == SceneCatalog.MenuScene && Host.IsVisible("MenuCanvas"), 20)) return false;
        Host.Step();
        return true;
    }

    /// <summary>Taps a field and types into it.</summary>
    public void Fill(string path, string text)
    {
        Assert.NotNull(Host.Tap(path));
        Host.Type(text);
    }

    public void TapOrFail(string path) => Assert.NotNull(Host.Tap(path));

    public T As<T>(Func<T> read)
    {
        using (Host.Enter()) return read();
    }

    public GameManager Game => As(() => GameManager.Instance);

    /// <summary>The signed-in player's record as the server holds it now.</summary>
    public IReadOnlyDictionary<string, string> ServerRecord()
    {
        var id = Device.Backend.PlayerId ?? throw new InvalidOperationException("not signed in");
        IReadOnlyDictionary<string, UserDataRecord>? data = null;
        Device.Backend.GetUserData(id, d => data = d, e => throw new InvalidOperationException(e.Message));
        Assert.True(Host.RunUntil(() => data != null, 5));
        return data!.ToDictionary(p => p.Key, p => p.Value.Value);
    }

    public void Dispose() => Host.Dispose();
}
