using Dicemoor.Core;
using Dicemoor.Platform;
using Dicemoor.Platform.Rooms;
using Dicemoor.Social;

namespace Dicemoor.Table;

// Friend requests at the table: the player-info window's add-friend button, and another player's request.
public sealed partial class GameGUIController
{
    public const byte FriendRequestCode = (byte)EnumPhoton.AddFriend;

    /// <summary>Adds the player whose avatar was tapped last; a bot gets the confirmation without any request.</summary>
    public void AddFriendButtonClick()
    {
        var id = CurrentPlayerID;
        if (id.Contains(PlayerObject.BotMarker, StringComparison.Ordinal))
        {
            App.Log.Info("Add Friend - It's bot!");
            ShowAddedFriend();
            return;
        }
        var app = App;
        var name = GameManager.Instance.nameMy;
        PlatformServices.Current?.Backend.AddFriend(id, () =>
        {
            rooms?.RaiseEvent(FriendRequestCode, SocialMessages.FriendRequest(myId, name, id));
            ShowAddedFriend();
            app.Log.Info("Added friend successfully");
        }, e =>
        {
            ShowAddedFriend();
            app.Log.Info("Error adding friend: " + e.ErrorCode);
        });
    }

    private void OnFriendRequest(RoomEvent e)
    {
        if (App.Store.GetInt(StaticStrings.FriendsRequestesKey) != 0)
        {
            App.Log.Info("Invitations OFF");
            return;
        }
        // Fields shifted by a ";" in a name, or a request in someone else's name, are dropped.
        if (!SocialMessages.TryReadFriendRequest(e.Content, out var request) || request.FromId != e.SenderName)
        {
            App.Log.Info("Malformed friend request dropped");
            return;
        }
        if (request.ToId != myId) return;
        invitiationDialog?.GetComponent<PhotonChatListener2>()?.showInvitationDialog(request.FromId, request.FromName, null);
    }

    private void ShowAddedFriend()
    {
        addedFriendWindow?.SetAsLastSibling();
        addedFriendWindow?.SetActive(true);
    }
}
