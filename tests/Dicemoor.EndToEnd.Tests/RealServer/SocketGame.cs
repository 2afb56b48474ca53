using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Platform;
using Dicemoor.Platform.Credentials;
using Dicemoor.Platform.Network;
using Dicemoor.Platform.Rooms;
using Dicemoor.Platform.Social;
using Dicemoor.Scenes;
using Dicemoor.SelfPlay;

namespace Dicemoor.EndToEnd.Tests.RealServer;

/// <summary>One whole game stack, a headless host with the network clients, talking to a server over real sockets.</summary>
internal sealed class SocketGame : IDisposable
{
    private readonly NetworkPlatform _platform;

    public SocketGame(string serverAddress, int seed)
    {
        Host = new HeadlessHost(seed);
        var prompt = new DeferredSocialLoginPrompt();
        _platform = new NetworkPlatform(serverAddress, Host.App.MainThread, prompt);
        Services = _platform.ToServices(new MemoryCredentialStore());
        Services.Install(Host.App);
        Host.App.Singletons.TryClaim(prompt);
        SceneCatalog.RegisterAll(Host.App);
        Host.LoadScene(SceneCatalog.LoginSplash);
    }

    public HeadlessHost Host { get; }
    public PlatformServices Services { get; }
    public IRoomService Rooms => Services.Rooms;
    public string? Scene => Host.App.Scenes.ActiveScene;

    public GameManager Game
    {
        get
        {
            using (Host.Enter()) return GameManager.Instance;
        }
    }

    public string Id
    {
        get
        {
            using (Host.Enter()) return PlayFabManager.Instance!.PlayFabId;
        }
    }

    public void TapOrFail(string path) => Assert.NotNull(Host.Tap(path));

    public void Dispose()
    {
        _platform.Dispose();
        Host.Dispose();
    }
}

/// <summary>
/// Steps several socket games a frame at a time on the test's thread. Game time runs a set multiple of real
/// time, so the waits that count in game time (the bots' wait, the turn clocks) behave as for a person.
/// </summary>
internal sealed class SocketClock(IReadOnlyList<SocketGame> games)
{
    public const float Frame = 1f / 30f;

    private readonly RealTimePace _pace = new(() => games[0].Host.App.Time.Now);

    public void SetSpeed(float speed) => _pace.SetSpeed(speed);

    public void Step()
    {
        foreach (var game in games) game.Host.Step(Frame);
        _pace.Wait();
    }

    public void Run(float gameSeconds)
    {
        for (var t = 0f; t < gameSeconds; t += Frame) Step();
    }

    public bool RunUntil(Func<bool> condition, float gameSeconds)
    {
        for (var t = 0f; t < gameSeconds; t += Frame)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
