/*
 * Opens a RoomSession for a peer and hands it the same registry, tokens, settings, clock and
 * logger as the others, so members from different connections meet in one registry.
 */
using Dicemoor.Server.Accounts;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Realtime;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Rooms;

/// <summary>Entry point of the room service for any transport.</summary>
public sealed class RoomService(RoomRegistry registry, RealtimeTokens tokens, ServerSettings settings, TimeProvider time, ILoggerFactory logs)
{
    private readonly ILogger _log = logs.CreateLogger("Dicemoor.Rooms");

    public RoomRegistry Registry => registry;

    public IRealtimeSession Open(IPeer peer) => new RoomSession(peer, registry, tokens, settings, time, _log);
}
