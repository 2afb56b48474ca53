using Dicemoor.Server.Api;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;

namespace Dicemoor.Server.Hosting;

/// <summary>
/// The WebSocket endpoints as HTTP routes: the per-address limit, then the bridge to a session. Most upgrades are
/// taken before they reach here (<see cref="SocketUpgrades"/>); these serve the rest, such as an upgrade on a reused connection.
/// </summary>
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
            await WebSocketBridge.RunAsync(new ManagedSocketLink(socket), open, settings, time, log, context.Abort, context.RequestAborted);
        });

    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);
}
