using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Dicemoor.Server.Api;
using Microsoft.AspNetCore.Http.Features;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;

namespace Dicemoor.Server.Hosting;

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
            if (context.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true } upgrade)
            {
                // An HTTP/1.1 upgrade done here, so that the socket writes through a stream whose frames can be batched.
                var output = new BatchingStream(await UpgradeAsync(context, upgrade));
                using var socket = WebSocket.CreateFromStream(output, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = KeepAlive });
                await WebSocketBridge.RunAsync(socket, output, open, settings, time, log, context.RequestAborted);
            }
            else
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                await WebSocketBridge.RunAsync(socket, null, open, settings, time, log, context.RequestAborted);
            }
        });

    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    private static Task<Stream> UpgradeAsync(HttpContext context, IHttpUpgradeFeature upgrade)
    {
        var key = context.Request.Headers.SecWebSocketKey.ToString();
        var headers = context.Response.Headers;
        headers.Connection = "Upgrade";
        headers.Upgrade = "websocket";
        headers.SecWebSocketAccept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        return upgrade.UpgradeAsync();
    }
}
