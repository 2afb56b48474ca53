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
    public Action<ServerSettings>? Configure { get; init; }
    public TimeProvider? Time { get; init; }
    public IServerStore? Store { get; init; }
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;
}

/// <summary>The ASP.NET Core face of <see cref="GameServer"/>: WebSocket endpoints and one HTTP entry for the API.</summary>
public static class ServerHost
{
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
        if (builder.Configuration["ConfigFile"] is { Length: > 0 } configFile)
        {
            builder.Configuration.AddJsonFile(Path.GetFullPath(configFile), optional: false);
            builder.Configuration.AddEnvironmentVariables();
            builder.Configuration.AddCommandLine(args, Switches);
        }
        var settings = new ServerSettings();
        builder.Configuration.GetSection(ServerSettings.Section).Bind(settings);
        options.Configure?.Invoke(settings);

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(1024 * 1024, settings.MaxHttpBodyBytes * 2L));

        var time = options.Time ?? TimeProvider.System;
        builder.Services.AddSingleton(settings);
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

        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        var sockets = new SocketEndpoints(settings, game.Time, new AddressLimiter(settings.MaxConnectionsPerAddress),
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dicemoor.Sockets"));
        sockets.Map(app, "/ws/rooms", game.Rooms.Open);
        sockets.Map(app, "/ws/chat", game.Chat.Open);
        sockets.Map(app, "/ws/push", game.Push.Open);
        var api = new ApiEndpoint(game, settings, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dicemoor.Http"));
        app.Map("/{**path}", api.ServeAsync);
        return app;
    }

    internal static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    internal static async Task WriteAsync(HttpContext context, ApiResponse response)
    {
        context.Response.StatusCode = response.Status;
        context.Response.ContentType = response.ContentType;
        await context.Response.Body.WriteAsync(response.Body, context.RequestAborted);
    }
}

/// <summary>The WebSocket endpoints: the per-address limit, then the bridge to a session.</summary>
internal sealed class SocketEndpoints(ServerSettings settings, TimeProvider time, AddressLimiter perAddress, ILogger log)
{
    public void Map(WebApplication app, string path, Func<IPeer, IRealtimeSession> open) =>
        app.Map(path, async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                await ServerHost.WriteAsync(context, ApiResponse.Error(ServiceError.InvalidRequest("This address takes WebSocket connections.")));
                return;
            }
            using var place = perAddress.TryEnter(ServerHost.AddressOf(context));
            if (place is null)
            {
                log.LogWarning("Refused a WebSocket connection: {Address} holds {Limit} already", ServerHost.AddressOf(context), settings.MaxConnectionsPerAddress);
                await ServerHost.WriteAsync(context, ApiResponse.Error(new ServiceError(429, ErrorCodes.RateLimited,
                    $"At most {settings.MaxConnectionsPerAddress} connections per address.")));
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await WebSocketBridge.RunAsync(socket, open, settings, time, log, context.RequestAborted);
        });
}

/// <summary>The one HTTP entry: reads the body within its limit and hands the request to the API router.</summary>
internal sealed class ApiEndpoint(GameServer game, ServerSettings settings, ILogger log)
{
    private readonly SemaphoreSlim _passwordChecks = new(settings.MaxConcurrentPasswordChecks, settings.MaxConcurrentPasswordChecks);

    public async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        var method = request.Method.ToUpperInvariant();
        var path = request.Path.Value ?? "/";
        var body = await ReadBodyAsync(context);
        if (body is null)
        {
            log.LogWarning("Refused a body over the limit: {Method} {Path} from {Address}", method, path, ServerHost.AddressOf(context));
            await ServerHost.WriteAsync(context, ApiResponse.Error(TooLarge()));
            return;
        }
        var call = new ApiRequest(method, path, request.QueryString.Value ?? "", request.Headers.Authorization.FirstOrDefault(),
            request.ContentType, body, ServerHost.AddressOf(context), request.Headers["X-Operator-Key"].FirstOrDefault());
        if (!ApiRouter.ChecksPassword(method, path))
        {
            await ServerHost.WriteAsync(context, game.Api.Handle(call));
            return;
        }
        // Hashing is slow on purpose: only a few requests hash at once, the rest wait without holding a thread.
        if (!await _passwordChecks.WaitAsync(settings.PasswordQueueTimeout, context.RequestAborted))
        {
            await ServerHost.WriteAsync(context, ApiResponse.Error(new ServiceError(503, ErrorCodes.ServerBusy, "Too many sign-ins at once; try again shortly.")
            {
                RetryAfterSeconds = 1,
            }));
            return;
        }
        ApiResponse response;
        try
        {
            response = game.Api.Handle(call);
        }
        finally
        {
            _passwordChecks.Release();
        }
        await ServerHost.WriteAsync(context, response);
    }

    private ServiceError TooLarge() => new(413, ErrorCodes.RequestTooLarge, $"Bodies are limited to {settings.MaxHttpBodyBytes} bytes.");

    /// <summary>The body, or null when it is over the limit.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        var request = context.Request;
        var limit = settings.MaxHttpBodyBytes;
        if (request.ContentLength > limit) return null;
        using var body = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int read;
            while (body.Length <= limit && (read = await request.Body.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, limit + 1 - body.Length)), context.RequestAborted)) > 0)
                body.Write(chunk, 0, read);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return body.Length > limit ? null : body.ToArray();
    }
}

internal sealed class SweepService(GameServer game, ServerSettings settings) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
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
