using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;

namespace Dicemoor.Server.Rooms;

/// <summary>
/// One authenticated room-service connection and, while it is in a room, its seat there. A seat can move to a
/// newer connection of the same user (rejoin); the older member is then gone and whatever its link does later is ignored.
/// </summary>
internal sealed class RoomMember(string userId, string version, IPeer peer, TokenBucket creations)
{
    public string UserId { get; } = userId;
    public string Version { get; } = version;
    public TokenBucket Creations { get; } = creations;
    /// <summary>Changed only under both the registry's lock and the room's; read alone, it must be checked again under the room's lock.</summary>
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public bool InLobby { get; set; }
    public TimeSpan BackgroundTimeout { get; set; } = RoomRegistry.DefaultBackgroundTimeout;
    public DateTimeOffset? DroppedAt { get; set; }
    public bool Gone { get; set; }

    /// <summary>Highest client event counter accepted from this seat; 0 when none.</summary>
    public int LastCseq { get; set; }

    /// <summary>The table is open: a dropped link keeps the seat for the longer grace and is announced.</summary>
    public bool Playing { get; set; }

    /// <summary>The others were told this member's link dropped.</summary>
    public bool Away { get; set; }

    /// <summary>How long this seat outlives a dropped link.</summary>
    public TimeSpan Grace(TimeSpan seatGrace) => Playing && seatGrace > BackgroundTimeout ? seatGrace : BackgroundTimeout;

    public void Send(string json)
    {
        if (DroppedAt is null && !Gone) peer.Send(json);
    }

    public void Send(byte[] utf8)
    {
        if (DroppedAt is null && !Gone) peer.Send(utf8);
    }

    public void Close(string reason) => peer.Close(reason);

    /// <summary>Takes over the seat of an older connection of the same user, in its place among the room's members.</summary>
    public void TakeSeatOf(RoomMember old)
    {
        var room = old.Room!;
        room.Members[room.Members.IndexOf(old)] = this;
        (Room, Actor, LastCseq, Playing) = (room, old.Actor, old.LastCseq, old.Playing);
        old.Room = null;
    }

    /// <summary>Clears what belongs to the seat once it is given up.</summary>
    public void LeaveSeat()
    {
        (Room, LastCseq, Playing, Away, DroppedAt) = (null, 0, false, false, null);
    }
}
