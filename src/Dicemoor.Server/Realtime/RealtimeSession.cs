using System.Text;
using System.Text.Json.Nodes;
using Dicemoor.Server.Api;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Security;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Realtime;

/// <summary>
/// Frame checks shared by the realtime services: size, rate, JSON shape and the "op" name.
/// A flooding client gets errors first and a closed connection if it keeps going.
/// </summary>
public abstract class RealtimeSession(IPeer peer, ServerSettings settings, TimeProvider time, ILogger log) : IRealtimeSession
{
    private readonly TokenBucket _rate = new(time, settings.MaxMessagesPerSecond, settings.MessageBurst);
    private int _rejectedInARow;
    private bool _closed;
    private int _authenticated;
    private IDisposable? _admission;

    protected IPeer Peer => peer;
    protected ServerSettings Settings => settings;
    protected ILogger Log => log;
    protected bool IsClosed => _closed;

    /// <summary>False for the services whose clients need no account.</summary>
    protected virtual bool RequiresConnect => true;

    public bool IsAuthenticated => !RequiresConnect || Volatile.Read(ref _authenticated) != 0;

    public void Receive(string text)
    {
        if (Admit(Encoding.UTF8.GetByteCount(text))) HandleText(text);
    }

    public void Receive(ReadOnlySpan<byte> utf8)
    {
        if (!Admit(utf8.Length) || TryHandleFrame(utf8)) return;
        HandleText(Encoding.UTF8.GetString(utf8));
    }

    /// <summary>Handles a frame of a shape the service knows without a JSON tree; false leaves it to the general path.</summary>
    protected virtual bool TryHandleFrame(ReadOnlySpan<byte> utf8) => false;

    /// <summary>The size and rate checks every frame passes first; false when the frame goes no further.</summary>
    private bool Admit(int byteCount)
    {
        if (_closed) return false;
        if (byteCount > settings.MaxFrameBytes)
        {
            CloseWith(ErrorCodes.MessageTooLarge, $"Messages are limited to {settings.MaxFrameBytes} bytes.");
            return false;
        }
        if (!_rate.TryTake())
        {
            if (++_rejectedInARow >= settings.FloodCloseAfterRejected)
            {
                CloseWith(ErrorCodes.RateLimited, "Too many messages; connection closed.");
                return false;
            }
            SendError(null, ErrorCodes.RateLimited, "Too many messages; slow down.");
            return false;
        }
        _rejectedInARow = 0;
        return true;
    }

    private void HandleText(string text)
    {
        var message = JsonWire.ParseObject(text);
        if (message is null)
        {
            SendError(null, ErrorCodes.InvalidRequest, "A message is one JSON object.");
            return;
        }
        var rid = message.Int("rid");
        var op = message.Text("op");
        if (op is null)
        {
            SendError(rid, ErrorCodes.InvalidRequest, "A message names its operation in \"op\".");
            return;
        }
        Guarded(op, rid, (Session: this, op, message, rid), static m => m.Session.Handle(m.op, m.message, m.rid));
    }

    /// <summary>Runs a message's handler; a fault answers the client, and one that leaves the session untrustworthy ends it.</summary>
    protected void Guarded<TState>(string op, int? rid, TState state, Action<TState> handle)
    {
        try
        {
            handle(state);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            log.LogWarning("Rejected {Op}: {Error}", op, e.Message);
            SendError(rid, ErrorCodes.InvalidRequest, "The message could not be handled.");
        }
        catch (Exception e)
        {
            // The session's state is not to be trusted after an unexpected fault: end it and free what it holds.
            log.LogError(e, "Handling {Op} failed", op);
            CloseWith(ErrorCodes.InternalError, "The server could not handle the message.");
        }
    }

    public abstract void Dropped();
    public abstract void Closed();

    // The transport ends a session through the interface, so the admission is always given back.
    void IRealtimeSession.Dropped()
    {
        Release();
        Dropped();
    }

    void IRealtimeSession.Closed() => End();

    protected abstract void Handle(string op, JsonObject message, int? rid);

    protected void Send(JsonObject message)
    {
        if (!_closed) peer.Send(JsonWire.Write(message));
    }

    protected void SendError(int? rid, string code, string text)
    {
        var error = new JsonObject { ["op"] = "error", ["code"] = code, ["message"] = text };
        if (rid is not null) error["rid"] = rid;
        Send(error);
    }

    /// <summary>
    /// The user id and version of a "connect" message whose token is valid for that user; otherwise the
    /// connection is closed with the reason and null returned.
    /// </summary>
    protected (string UserId, string Version)? AcceptConnect(JsonObject message, Accounts.RealtimeTokens tokens)
    {
        var userId = message.Text("userId");
        var version = message.Text("version");
        if (version is { Length: > 0 and <= 32 } && tokens.Admit(userId, message.Text("token"), peer) is { } admission)
        {
            _admission?.Dispose();
            _admission = admission;
            Volatile.Write(ref _authenticated, 1);
            return (userId!, version);
        }
        CloseWith(ErrorCodes.InvalidCredentials, "The user id, token or version is not accepted.");
        return null;
    }

    /// <summary>The client says goodbye: the connection ends and its seats are freed at once.</summary>
    protected void Disconnect()
    {
        peer.Close("bye");
        End();
    }

    protected void CloseWith(string code, string reason)
    {
        if (_closed) return;
        SendError(null, code, reason);
        _closed = true;
        log.LogWarning("Closing a realtime connection: {Code}", code);
        peer.Close(code + ": " + reason);
        End();
    }

    private void End()
    {
        Release();
        Closed();
    }

    private void Release()
    {
        _admission?.Dispose();
        _admission = null;
    }
}
