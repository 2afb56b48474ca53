/*
 * Assembles the web application around a single GameServer. Build layers the configuration into
 * ServerSettings, sets up logging and Kestrel, registers the services, then wires the sockets and
 * a catch-all API route; the caller starts the app it returns. Sockets can enter by two ways,
 * SocketUpgrades on the raw connection and SocketEndpoints in the request pipeline, which share
 * one path table and one per-address limiter. Once the host runs, SweepService calls the game's
 * Sweep on a timer.
 */
using Dicemoor.Server.Api;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;
using Dicemoor.Server.Storage;
using Dicemoor.Server.Storage.Sqlite;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Dicemoor.Server.Hosting;

/// <summary>Choices a caller (tests, the embedded server) makes beyond the operator settings.</summary>
public sealed class ServerHostOptions
{
    /// <summary>
    /// Runs after the settings are bound, so what it sets wins over file, environment and command
    /// line.
    /// </summary>
    public Action<ServerSettings>? Configure { get; init; }
    public TimeProvider? Time { get; init; }
    /// <summary>
    /// When null, a SQLite store is opened at the settings' DatabasePath.
    /// </summary>
    public IServerStore? Store { get; init; }
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;
}

/// <summary>The ASP.NET Core face of <see cref="GameServer"/>: WebSocket endpoints and one HTTP entry for the API.</summary>
public static class ServerHost
{
    /// <summary>
    /// Maps short switches to configuration keys, so "--database x.db" sets DatabasePath in the
    /// settings section.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--database"] = ServerSettings.Section + ":" + nameof(ServerSettings.DatabasePath),
        ["--app-settings"] = ServerSettings.Section + ":" + nameof(ServerSettings.AppSettingsFile),
        ["--public-address"] = ServerSettings.Section + ":" + nameof(ServerSettings.PublicBaseAddress),
        ["--config"] = "ConfigFile",
    };

    public static WebApplication Build(string[] args, ServerHostOptions? options = null)
    {
        options ??= new ServerHostOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, Switches);
        // The path can itself come from the command line, which is why the switches are added
        // before this check.
        if (builder.Configuration["ConfigFile"] is { Length: > 0 } configFile)
        {
            builder.Configuration.AddJsonFile(Path.GetFullPath(configFile), optional: false);
            // Later sources win, so environment and command line are added again to stay above the
            // file just loaded: a port or path given as a switch still overrides the file.
            builder.Configuration.AddEnvironmentVariables();
            builder.Configuration.AddCommandLine(args, Switches);
        }
        var settings = new ServerSettings();
        builder.Configuration.GetSection(ServerSettings.Section).Bind(settings);
        options.Configure?.Invoke(settings);

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // A category filter takes precedence over the minimum level, so framework categories start
        // at Warning even when the option asks for Information.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Hosting logs each request only at levels below Warning, yet any level enabled here makes it start a trace
        // activity and a log scope for every request: garbage at thousands of sign-ins a second.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // Captured by the connection middleware below but assigned only after the app is built,
        // because it needs the game and the lifetime. The null check is made per connection and
        // passes it on to the normal HTTP handling until then.
        SocketUpgrades? upgrades = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The default 64 KiB body limit doubles to 128 KiB, so the 1 MiB floor applies. The
            // long factor keeps a large setting from overflowing int.
            k.Limits.MaxRequestBodySize = Math.Max(1024 * 1024, settings.MaxHttpBodyBytes * 2L);
            k.ConfigureEndpointDefaults(listen => listen.Use(next => connection =>
                upgrades is null ? next(connection) : upgrades.OnConnectionAsync(connection, next)));
        });

        var time = options.Time ?? TimeProvider.System;
        builder.Services.AddSingleton(settings);
        // The factory runs when Build first resolves the game below, which is when the store is
        // opened. The address passed here is a placeholder without a port, replaced once the
        // server listens.
        builder.Services.AddSingleton(sp => new GameServer(settings,
            options.Store ?? SqliteServerStore.OpenFile(settings.DatabasePath), time,
            sp.GetRequiredService<ILoggerFactory>(), "http://127.0.0.1"));
        builder.Services.AddHostedService<SweepService>();

        var app = builder.Build();
        var game = app.Services.GetRequiredService<GameServer>();
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
            if (address is not null) game.BaseAddress = address.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://127.0.0.1");
        });

        // Placed ahead of the mapped endpoints so their requests arrive with WebSocket support
        // already attached.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = SocketEndpoints.KeepAlive });
        var socketLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dicemoor.Sockets");
        // Handed to both socket paths, so a client address has one allowance however its sockets
        // came in.
        var perAddress = new AddressLimiter(settings.MaxConnectionsPerAddress);
        // Maps each path to the function that opens a session for a peer; lookups ignore case.
        var endpoints = new Dictionary<string, Func<IPeer, IRealtimeSession>>(StringComparer.OrdinalIgnoreCase)
        {
            ["/ws/rooms"] = game.Rooms.Open,
            ["/ws/chat"] = game.Chat.Open,
            ["/ws/push"] = game.Push.Open,
        };
        var sockets = new SocketEndpoints(settings, game.Time, perAddress, socketLog);
        foreach (var (path, open) in endpoints) sockets.Map(app, path, open);
        // From here on new connections go through the upgrader first. It gets the stopping token,
        // and is disposed only at ApplicationStopped, after the server has finished shutting down.
        upgrades = new SocketUpgrades(endpoints, settings, game.Time, perAddress, app.Lifetime.ApplicationStopping, socketLog);
        app.Lifetime.ApplicationStopped.Register(upgrades.Dispose);
        var api = new ApiEndpoint(game, settings, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dicemoor.Http"));
        // A catch-all ranks below more specific routes, so the socket paths keep their own
        // handlers and other paths reach the API.
        app.Map("/{**path}", api.ServeAsync);
        return app;
    }

    /// <summary>
    /// Connections without a remote IP all share the key "unknown".
    /// </summary>
    internal static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Status and content type are set first because the headers are sent with the first body
    /// bytes. The write is cancelled when the client goes away.
    /// </summary>
    internal static async Task WriteAsync(HttpContext context, ApiResponse response)
    {
        context.Response.StatusCode = response.Status;
        context.Response.ContentType = response.ContentType;
        await context.Response.Body.WriteAsync(response.Body, context.RequestAborted);
    }
}

/// <summary>
/// Sweeps run one after another: the next tick is awaited only once Sweep has returned, and ticks
/// missed meanwhile collapse into one.
/// </summary>
internal sealed class SweepService(GameServer game, ServerSettings settings) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The interval must be positive, or the timer's constructor throws.
        using var timer = new PeriodicTimer(settings.SweepInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) game.Sweep();
        }
        catch (OperationCanceledException)
        {
        }
    }
}
