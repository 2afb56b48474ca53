/*
 * Turns a device's push operations into hub subscriptions and answers each one. The service opens
 * a session per peer, all on one shared hub. Published messages go from the hub straight to the
 * peer, without passing through the session.
 */
using System.Text.Json.Nodes;
using Dicemoor.Server.Api;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Push;

/// <summary>A device's push connection. Devices subscribe before anyone signs in, so it carries no account credential.</summary>
internal sealed class PushSession : RealtimeSession
{
    private const int MaxTopics = 8;
    private readonly PushHub _hub;

    public PushSession(IPeer peer, PushHub hub, ServerSettings settings, TimeProvider time, ILogger log) : base(peer, settings, time, log)
    {
        _hub = hub;
        // Sent before the device has asked for anything; the token is new for each session and is
        // not kept here.
        Send(new JsonObject { ["op"] = "registered", ["token"] = SecureTokens.NewId(16) });
    }

    protected override bool RequiresConnect => false;

    protected override void Handle(string op, JsonObject message, int? rid)
    {
        var topic = message.Text("topic");
        switch (op)
        {
            case "ping":
                Send(new JsonObject { ["op"] = "pong", ["rid"] = rid });
                break;
            // Must stay above the two plain cases: past it the topic is not null and has 1 to 64
            // characters, which their topic! relies on. A topic of 65 characters or one with a
            // line break ends here.
            case "subscribe" or "unsubscribe" when topic is null || topic.Length is 0 or > 64 || topic.Any(char.IsControl):
                SendError(rid, ErrorCodes.InvalidParams, "A topic has 1 to 64 printable characters.");
                break;
            case "subscribe":
                if (_hub.Subscribe(Peer, topic!, MaxTopics)) Send(new JsonObject { ["op"] = "subscribed", ["rid"] = rid, ["topic"] = topic });
                else SendError(rid, ErrorCodes.DataLimitExceeded, $"At most {MaxTopics} topics per device.");
                break;
            case "unsubscribe":
                // Leaving a topic the peer does not hold changes nothing and is confirmed all the
                // same.
                _hub.Unsubscribe(Peer, topic!);
                Send(new JsonObject { ["op"] = "unsubscribed", ["rid"] = rid, ["topic"] = topic });
                break;
            default:
                SendError(rid, ErrorCodes.UnknownOperation, "Unknown operation.");
                break;
        }
    }

    /// <summary>
    /// Both endings release the subscriptions at once; otherwise the hub would hold on to the peer
    /// and keep sending to it.
    /// </summary>
    public override void Dropped() => _hub.Forget(Peer);
    public override void Closed() => _hub.Forget(Peer);
}

public sealed class PushService(PushHub hub, ServerSettings settings, TimeProvider time, ILoggerFactory logs)
{
    private readonly ILogger _log = logs.CreateLogger("Dicemoor.Push");

    public PushHub Hub => hub;

    public IRealtimeSession Open(IPeer peer) => new PushSession(peer, hub, settings, time, _log);
}
