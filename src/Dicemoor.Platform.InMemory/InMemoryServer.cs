using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Social;
using Dicemoor.Server;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Storage.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dicemoor.Platform.InMemory;

/// <summary>
/// The real server logic in this process with no sockets, over a private in-memory database and a manual clock.
/// Devices created from it talk to it directly; everything they receive goes through their own main-thread queue.
/// </summary>
public sealed class InMemoryServer : IDisposable
{
    public const string BaseAddress = "http://dicemoor.test";

    public InMemoryServer(Action<ServerSettings>? configure = null, ManualTimeProvider? clock = null, ILoggerFactory? logs = null)
    {
        Clock = clock ?? new ManualTimeProvider();
        var settings = new ServerSettings { PasswordIterations = 1000 };
        configure?.Invoke(settings);
        Server = new GameServer(settings, SqliteServerStore.OpenPrivateMemory(), Clock, logs ?? NullLoggerFactory.Instance, BaseAddress);
    }

    public GameServer Server { get; }
    public ManualTimeProvider Clock { get; }

    /// <summary>Moves the clock and lets the server act on it (background time-outs, lobby lists).</summary>
    public void Advance(TimeSpan by)
    {
        Clock.Advance(by);
        Server.Sweep();
    }

    public InMemoryDevice CreateDevice(MainThreadQueue queue, ISocialLoginPrompt? socialPrompt = null) =>
        new(this, queue, socialPrompt ?? new ScriptedSocialLoginPrompt(queue));

    public void Dispose() => Server.Dispose();
}
