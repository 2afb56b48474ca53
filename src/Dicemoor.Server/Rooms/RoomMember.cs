using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;

namespace Dicemoor.Server.Rooms;

/// <summary>One authenticated room-service connection.</summary>
internal sealed class RoomMember(string userId, string version, IPeer peer, TokenBucket creations)
{
    public string UserId { get; } = userId;
    public string Version { get; } = version;
    public TokenBucket Creations { get; } = creations;
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public bool InLobby { get; set; }
    public TimeSpan BackgroundTimeout { get; set; } = RoomRegistry.DefaultBackgroundTimeout;
    public DateTimeOffset? DroppedAt { get; set; }
    public bool Gone { get; set; }

    public void Send(string json)
    {
        if (DroppedAt is null && !Gone) peer.Send(json);
    }
}
