/*
 * Builds all services by hand and holds the ones that endpoints and in-process clients use. The
 * constructor creates shared objects first and passes the same instances on, which is what lets
 * the API, rooms, chat and push work on common state. The base address may change after
 * construction, so the parts that need it get a function instead of a string. The owner calls
 * Sweep for the time-based work and Dispose at the end.
 */
using Dicemoor.Server.Accounts;
using Dicemoor.Server.Api;
using Dicemoor.Server.Chat;
using Dicemoor.Server.Config;
using Dicemoor.Server.Data;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Push;
using Dicemoor.Server.Rooms;
using Dicemoor.Server.Security;
using Dicemoor.Server.Social;
using Dicemoor.Server.Storage;
using Dicemoor.Server.Store;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server;

/// <summary>
/// The whole server without a web host: what the HTTP and WebSocket endpoints call, and what an
/// in-process client calls directly.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly IServerStore _store;
    private string _baseAddress;

    public GameServer(ServerSettings settings, IServerStore store, TimeProvider time, ILoggerFactory logs, string baseAddress)
    {
        _store = store;
        _baseAddress = baseAddress.TrimEnd('/');
        Settings = settings;
        Time = time;
        var hasher = new PasswordHasher(settings.PasswordIterations);
        // Social sign-in gets a token registry of its own, separate from the session tickets that
        // AccountService receives below, though both use the same lifetime.
        var social = new SocialStandIn(store, hasher, new TokenRegistry(time, settings.SessionLifetime), time, settings.MaxNameLength);
        // BackendApi, Rooms and Chat must share this one instance; with separate ones, a token
        // known to the API would be unknown to the realtime services.
        Tokens = new RealtimeTokens(time, settings.RealtimeTokenLifetime);
        var throttle = new LoginThrottle(time, new LoginThrottleRules(settings.FreeFailedLogins, settings.FirstFailedLoginDelay,
            settings.FailedLoginsBeforeAccountLock, settings.FailedLoginsBeforeAddressLock, settings.LoginLockDuration));
        Accounts = new AccountService(store, hasher, new SessionTickets(time, settings.SessionLifetime), social, throttle, time,
            logs.CreateLogger<AccountService>(), settings.MaxNameLength);
        var backend = new BackendApi(Accounts, new UserDataService(store, settings, time), new FriendService(store, time), Tokens);
        // Shared by PushService and the API router, so that both act on the same push connections;
        // a second hub would split them.
        var pushHub = new PushHub();
        Push = new PushService(pushHub, settings, time, logs);
        Rooms = new RoomService(new RoomRegistry(settings, time, logs.CreateLogger<RoomRegistry>()), Tokens, settings, time, logs);
        Chat = new ChatService(new ChatHub(), Tokens, settings, time, logs);
        // The lambdas read BaseAddress at each call. Passing the string itself would freeze the
        // constructor's value, although the host may set the real address later.
        Api = new ApiRouter(backend, new SocialStandInApi(social, () => BaseAddress),
            new AppSettingProvider(settings.AppSettingsFile, logs.CreateLogger<AppSettingProvider>()),
            new DatabaseValues(settings, () => BaseAddress), new ServiceRecords(store, time), pushHub, settings, time,
            logs.CreateLogger<ApiRouter>(), new StoreApi(new StoreOrders(time), store.Records, settings));
    }

    public ServerSettings Settings { get; }
    public TimeProvider Time { get; }
    public IServerStore Store => _store;
    public AccountService Accounts { get; }
    public RealtimeTokens Tokens { get; }
    public RoomService Rooms { get; }
    public ChatService Chat { get; }
    public PushService Push { get; }
    public ApiRouter Api { get; }

    /// <summary>Where clients reach this server; known only once the host listens.</summary>
    public string BaseAddress
    {
        // Volatile access lets request threads see an address set by another thread without a
        // lock. Constructor and setter both trim the trailing '/', so callers can append paths
        // that begin with one.
        get => Volatile.Read(ref _baseAddress);
        set => Volatile.Write(ref _baseAddress, value.TrimEnd('/'));
    }

    /// <summary>Time-based housekeeping: background time-outs and lobby lists.</summary>
    public void Sweep() => Rooms.Registry.Sweep();

    /// <summary>
    /// The server takes ownership of the store passed to its constructor, so do not use that store
    /// after this call.
    /// </summary>
    public void Dispose() => _store.Dispose();
}
