using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Platform.Chat;
using Dicemoor.Social;

namespace Dicemoor.Account;

// The friends side of the online manager: the backend friends list behind the friends screen, presence
// watching, and the private-room invitations that travel as chat messages.
public sealed partial class PlayFabManager
{
    /// <summary>Fills and opens the friends screen: the backend's friends, their names and presence.</summary>
    public void GetPlayfabFriends()
    {
        var app = App;
        app.Log.Info("IND");
        Backend.GetFriendsList(true, friends =>
        {
            var menu = FacebookFriendsMenu.Current;
            app.Log.Info("Friends list Playfab: " + friends.Count.ToString(CultureInfo.InvariantCulture));
            var gm = GameManager.Instance;
            var ids = new List<string>();
            var names = new List<string>();
            var watched = new List<string>();
            if (gm.friendsIDForStatus.Count > 0) chatClient?.RemoveFriends(gm.friendsIDForStatus);
            for (var i = 0; i < friends.Count; i++)
            {
                var friend = friends[i];
                var row = i;
                ids.Add(friend.FriendPlayerId);
                app.Log.Info("Title: " + friend.DisplayName);
                // Every account's display name is its own player id.
                Backend.GetUserData(friend.DisplayName, data =>
                {
                    var name = data.TryGetValue(MyPlayerData.PlayerName, out var n) ? n.Value : "";
                    names[row] = name;
                    app.Log.Info("Added " + name);
                    FacebookFriendsMenu.Current?.updateName(row, name, friend.DisplayName);
                }, e => app.Log.Info("Data updated error " + e.Message));
                names.Add("");
                watched.Add(friend.FriendPlayerId);
            }
            gm.friendsIDForStatus = watched;
            if (watched.Count > 0) chatClient?.AddFriends(watched);
            if (menu == null) return;
            menu.addPlayFabFriends(ids, names, []);
            if (app.Store.GetString(LoggedTypeKey) == FacebookType) menu.getFacebookInvitableFriends();
            else menu.showFriends();
        }, e => app.Log.Info("Playfab Error: " + e.Message));
    }

    /// <summary>Invites a friend to a private room; <paramref name="message"/> is the stake and the room code.</summary>
    public void challengeFriend(string id, string message)
    {
        chatClient?.SendPrivateMessage(id, SocialMessages.Invitation(GameManager.Instance.nameMy, message));
        App.Log.Info("Send invitation to: " + id);
    }

    // After a reconnection the chat service knows nothing of whom this client watched.
    partial void ChatSubscribed()
    {
        if (GameManager.Instance.friendsIDForStatus is { Count: > 0 } watched) chatClient?.AddFriends(watched);
    }

    partial void FriendStatusChanged(int status, string user) => FacebookFriendsMenu.Current?.updateFriendStatus(status, user);

    partial void PrivateMessageArrived(ChatPrivateMessage message)
    {
        // The service echoes a sent message to the sender's own connections.
        if (message.Sender == PlayFabId || !message.Text.Contains(SocialMessages.InvitationMarker, StringComparison.Ordinal)) return;
        if (!SocialMessages.TryReadInvitation(message.Text, out var invitation))
        {
            App.Log.Info("Malformed invitation dropped");
            return;
        }
        var gm = GameManager.Instance;
        // During a match the table's dialog is the registered one: the invitation is ignored, and the
        // table's stake is left alone.
        if (gm.invitationDialog?.GetComponent<PhotonChatListener>() is not { } dialog) return;
        dialog.RememberStake(gm.payoutCoins);
        gm.payoutCoins = invitation.Stake;
        dialog.showInvitationDialog(0, invitation.SenderName, invitation.Stake.ToString(CultureInfo.InvariantCulture), invitation.RoomCode, 0);
    }
}
