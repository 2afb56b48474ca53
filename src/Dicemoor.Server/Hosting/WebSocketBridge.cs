using System.Net.WebSockets;
using Dicemoor.Server.Api;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Hosting;

/// <summary>Carries text frames between one WebSocket and one realtime session.</summary>
internal static class WebSocketBridge
{
    /// <summary>How long a closing connection waits for the client's close frame before the socket is dropped.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    /// <param name="abort">Drops the connection under the socket, which ends a read or write in progress.</param>
    public static async Task RunAsync(ISocketLink link, Func<IPeer, IRealtimeSession> open, ServerSettings settings,
        TimeProvider time, ILogger log, Action abort, CancellationToken stopping)
    {
        // Reads and writes take no token of their own: one passed with every message would cost an allocation each
        // time, and each would live as long as the wait. The connection is dropped instead, once, when the server
        // stops or a closing client has not finished within the grace.
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        var peer = new SocketPeer(() => ending.CancelAfter(CloseGrace));
        using var dropping = ending.Token.UnsafeRegister(static a => ((Action)a!)(), abort);
        using var stoppingWrites = stopping.UnsafeRegister(static p => ((SocketPeer)p!).Outbox.Writer.TryComplete(), peer);
        IRealtimeSession? session = null;
        Task writer = Task.CompletedTask;
        var goodbye = false;
        try
        {
            session = open(peer);
            writer = link.SendAsync(peer, stopping);
            using var connectDeadline = time.CreateTimer(_ =>
            {
                if (!session.IsAuthenticated)
                    peer.CloseWith(WebSocketCloseStatus.PolicyViolation, $"{ErrorCodes.NotConnected}: no valid \"connect\" within {settings.ConnectTimeout.TotalSeconds:0.#} s");
            }, null, settings.ConnectTimeout, Timeout.InfiniteTimeSpan);
            goodbye = await link.ReceiveAsync(peer, session, settings.MaxFrameBytes);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The link broke (or a closing client never answered): the session decides how long the player keeps his seat.
            // A frame that breaks the protocol (text that is not UTF-8, say) is refused by the framework's socket itself,
            // which has sent its close frame then and faults without an inner cause (a broken link always has one, or
            // says it closed prematurely): that is the client's fault, not the link's, and his seats go at once.
            if (e is WebSocketException { WebSocketErrorCode: WebSocketError.Faulted, InnerException: null })
                peer.CloseWith(WebSocketCloseStatus.ProtocolError, SocketRefusals.Protocol);
        }
        catch (Exception e)
        {
            log.LogError(e, "A realtime connection failed");
            peer.CloseWith(WebSocketCloseStatus.InternalServerError, ErrorCodes.InternalError + ": the server could not handle the connection");
        }
        finally
        {
            End(session, goodbye || peer.IsClosing, log);
            peer.CloseWith(WebSocketCloseStatus.NormalClosure, "bye");
        }
        await writer;
    }

    /// <summary>Runs the session's cleanup whatever happened, so no seat, room or presence outlives its connection.</summary>
    private static void End(IRealtimeSession? session, bool closed, ILogger log)
    {
        if (session is null) return;
        try
        {
            if (closed) session.Closed();
            else session.Dropped();
        }
        catch (Exception e)
        {
            log.LogError(e, "Ending a realtime session failed");
        }
    }
}
