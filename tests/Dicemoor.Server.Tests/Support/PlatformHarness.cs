/*
 * Lets the same test code run on an in-memory server or on a real one over the network. The base
 * class keeps the devices and runs their callback queues on the calling thread, while each
 * subclass supplies the server, its clock, new devices and what happens between two pumps. A test
 * makes devices, triggers something, then calls Until for a result it expects or Settle before
 * checking that nothing came. NewDevice has to add its device to Devices, or neither of them will
 * run its queue.
 */
using Dicemoor.Engine.Threading;
using Dicemoor.Platform.InMemory;
using Dicemoor.Platform.Network;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Storage;

namespace Dicemoor.Server.Tests.Support;

/// <summary>A server and a way to make devices for it, plus the pumping that lets callbacks arrive.</summary>
public abstract class PlatformHarness : IAsyncDisposable
{
    /// <summary>
    /// Measured in real time, because the server's manual clock stands still while a test waits.
    /// </summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    protected readonly List<TestDevice> Devices = [];

    public abstract string BaseAddress { get; }
    public abstract ManualTimeProvider Clock { get; }
    public abstract IServerStore Store { get; }
    public abstract GameServer Server { get; }
    public abstract TestDevice NewDevice();

    /// <summary>Moves server time; the server acts on it before this returns or soon after.</summary>
    public abstract void Advance(TimeSpan by);

    /// <summary>Runs every device's queue until the condition holds; fails after the deadline.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var started = DateTime.UtcNow;
        while (true)
        {
            foreach (var d in Devices) d.Queue.RunPending();
            // The check comes after the pump and before the deadline, so callbacks that have just
            // run still count even when time is up.
            if (condition()) return;
            if (DateTime.UtcNow - started > Deadline) throw new Xunit.Sdk.XunitException("Timed out waiting for: " + what);
            Idle();
        }
    }

    /// <summary>Lets messages in flight arrive, for checks that something did NOT happen.</summary>
    public void Settle()
    {
        // Over the network, twenty rounds with a 2 ms sleep give messages at least about 40 ms to
        // arrive. In memory they are twenty sweeps.
        for (var i = 0; i < 20; i++)
        {
            foreach (var d in Devices) d.Queue.RunPending();
            Idle();
        }
    }

    protected abstract void Idle();

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Few hashing iterations keep sign-ins quick, and the high request limits keep busy tests from
    /// being throttled.
    /// </summary>
    public static void ConfigureForTests(ServerSettings s)
    {
        s.PasswordIterations = 1000;
        s.HttpRequestsPerSecond = 10_000;
        s.HttpBurst = 10_000;
        s.PushOperatorKey = "test-operator-key";
    }
}

public sealed class InMemoryHarness : PlatformHarness
{
    private readonly InMemoryServer _server = new(ConfigureForTests);

    public override string BaseAddress => InMemoryServer.BaseAddress;
    public override ManualTimeProvider Clock => _server.Clock;
    public override IServerStore Store => _server.Server.Store;
    public override GameServer Server => _server.Server;

    public override TestDevice NewDevice()
    {
        // The prompt and the device's services share one queue, so the callbacks they post there
        // run in the test's own thread when it pumps.
        var queue = new MainThreadQueue();
        var prompt = new ScriptedSocialLoginPrompt(queue);
        var d = _server.CreateDevice(queue, prompt);
        var device = new TestDevice(queue, d.Rooms, d.Chat, d.Backend, d.Social, d.Cloud, d.Analytics, d.Web, prompt, d.DropConnections);
        Devices.Add(device);
        return device;
    }

    public override void Advance(TimeSpan by) => _server.Advance(by);

    // Nothing runs by itself in memory: a pass of housekeeping is all that can change between pumps.
    protected override void Idle() => _server.Server.Sweep();

    public override ValueTask DisposeAsync()
    {
        _server.Dispose();
        return ValueTask.CompletedTask;
    }
}

public sealed class NetworkHarness : PlatformHarness
{
    private readonly RunningServer _server;
    private readonly List<NetworkPlatform> _platforms = [];

    private NetworkHarness(RunningServer server) => _server = server;

    /// <summary>
    /// Starting a server is asynchronous, so this takes the place of a public constructor. The
    /// test's own settings are applied after the common ones and can override them.
    /// </summary>
    public static async Task<NetworkHarness> StartAsync(Action<ServerSettings>? configure = null) =>
        new(await RunningServer.StartAsync(s => { ConfigureForTests(s); configure?.Invoke(s); }));

    public override string BaseAddress => _server.BaseAddress;
    public override ManualTimeProvider Clock => _server.Clock;
    public override IServerStore Store => _server.Game.Store;
    public override GameServer Server => _server.Game;

    public override TestDevice NewDevice()
    {
        var queue = new MainThreadQueue();
        var prompt = new ScriptedSocialLoginPrompt(queue);
        var p = new NetworkPlatform(BaseAddress, queue, prompt);
        _platforms.Add(p);
        var device = new TestDevice(queue, p.Rooms, p.Chat, p.Backend, p.Social, p.Cloud, p.Analytics, p.Web, prompt, p.DropConnections);
        Devices.Add(device);
        return device;
    }

    public override void Advance(TimeSpan by)
    {
        // The clock has to move first, because the sweep acts on the time it finds.
        _server.Clock.Advance(by);
        _server.Game.Sweep();
    }

    /// <summary>
    /// Messages cross real sockets on other threads, so the pumping thread gives them a moment of
    /// real time.
    /// </summary>
    protected override void Idle() => Thread.Sleep(2);

    public override async ValueTask DisposeAsync()
    {
        // The clients go first, while the server they are connected to is still running.
        foreach (var p in _platforms) p.Dispose();
        await _server.DisposeAsync();
    }
}
