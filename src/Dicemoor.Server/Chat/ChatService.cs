/*
 * Creates one chat session per peer and gives each the same hub, so that users on different
 * connections see each other's presence and messages.
 */
using Dicemoor.Server.Accounts;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Realtime;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Chat;

public sealed class ChatService(ChatHub hub, RealtimeTokens tokens, ServerSettings settings, TimeProvider time, ILoggerFactory logs)
{
    private readonly ILogger _log = logs.CreateLogger("Dicemoor.Chat");

    public ChatHub Hub => hub;

    public IRealtimeSession Open(IPeer peer) => new ChatSession(peer, hub, tokens, settings, time, _log);
}
