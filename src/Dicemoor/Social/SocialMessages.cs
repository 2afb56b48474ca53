using System.Globalization;
using Dicemoor.Platform;

namespace Dicemoor.Social;

/// <summary>A private-room invitation as it travels by chat: who asks, at what stake, into which room.</summary>
public sealed record InvitationFields(string SenderName, int Stake, string RoomCode);

/// <summary>A friend request as it travels in the room: the asker's id, his shown name, the asked player's id.</summary>
public sealed record FriendRequestFields(string FromId, string FromName, string ToId);

/// <summary>
/// The ";"-joined texts of the invitation and the friend request. Names are not escaped, so a reader takes a text
/// only when it has exactly its number of fields: a stray ";" must not shift the stake or the room.
/// </summary>
public static class SocialMessages
{
    public const string InvitationMarker = "INVITE_TO_PLAY_PRIVATE";
    public const char Separator = ';';

    /// <summary>Names longer than this are cut to <see cref="ShortNameKeep"/> characters and "...".</summary>
    public const int ShortNameLimit = 13;
    public const int ShortNameKeep = 12;

    /// <summary>What the friends list hands to the chat side: the stake and the room code.</summary>
    public static string Challenge(int stake, string roomCode) => stake.ToString(CultureInfo.InvariantCulture) + Separator + roomCode;

    public static string Invitation(string senderName, string challenge) => InvitationMarker + Separator + senderName + Separator + challenge;

    public static bool TryReadInvitation(string text, out InvitationFields invitation)
    {
        invitation = new InvitationFields("", 0, "");
        var fields = text.Split(Separator);
        if (fields.Length != 4 || fields[0] != InvitationMarker || fields[3].Length == 0) return false;
        if (!int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var stake)) return false;
        invitation = new InvitationFields(fields[1], stake, fields[3]);
        return true;
    }

    public static NetValue FriendRequest(string fromId, string fromName, string toId) =>
        NetValue.Of(fromId + Separator + fromName + Separator + toId);

    public static bool TryReadFriendRequest(NetValue content, out FriendRequestFields request)
    {
        request = new FriendRequestFields("", "", "");
        var fields = (content.IsText ? content.AsText ?? "" : "").Split(Separator);
        if (fields.Length != 3 || fields[0].Length == 0 || fields[2].Length == 0) return false;
        request = new FriendRequestFields(fields[0], fields[1], fields[2]);
        return true;
    }

    /// <summary>A name for a row: 13 characters still show whole, longer ones their first 12 and "...".</summary>
    public static string ShortName(string name) => name.Length > ShortNameLimit ? name[..ShortNameKeep] + "..." : name;
}
