using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Platform.InMemory;

namespace Dicemoor.Desktop.SelfPlay;

/// <summary>A device of its own in-memory server, which moves on the game's clock: the fastest and fully repeatable.</summary>
internal sealed class InMemoryLink : SelfPlayLink
{
    private readonly InMemoryServer _server = new();

    public InMemoryLink(HeadlessHost host) => _server.CreateDevice(host.App.MainThread).ToServices().Install(host.App);

    public override void Step(HeadlessHost host, float seconds)
    {
        _server.Advance(TimeSpan.FromSeconds(seconds));
        host.Step(seconds);
    }

    public override void Dispose() => _server.Dispose();
}
