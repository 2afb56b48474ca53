using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Platform.Credentials;
using Dicemoor.Platform.Network;
using Dicemoor.Platform.Social;
using Dicemoor.SelfPlay;

namespace Dicemoor.Desktop.SelfPlay;

/// <summary>
/// A device of a real server over sockets. The server and the other players live in real time, so game time
/// runs at real time until the table opens (matching and the bot wait behave as for a person), then at
/// <paramref name="speed"/> times real time.
/// </summary>
internal sealed class ServerLink : SelfPlayLink
{
    private readonly NetworkPlatform _platform;
    private readonly RealTimePace _pace;
    private readonly float _speed;

    public ServerLink(HeadlessHost host, string serverAddress, float speed)
    {
        _speed = speed;
        var prompt = new DeferredSocialLoginPrompt();
        _platform = new NetworkPlatform(serverAddress, host.App.MainThread, prompt);
        _platform.ToServices(new MemoryCredentialStore()).Install(host.App);
        host.App.Singletons.TryClaim(prompt);
        _pace = new RealTimePace(() => host.App.Time.Now);
    }

    public override void Step(HeadlessHost host, float seconds)
    {
        host.Step(seconds);
        _pace.Wait();
    }

    public override void TableOpened() => _pace.SetSpeed(_speed);

    public override TimeSpan NetworkPatience => TimeSpan.FromSeconds(30);

    public override void Dispose() => _platform.Dispose();
}
