using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Online;
using Dicemoor.Platform;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Social;

/// <summary>
/// The menu's private-room invitation dialog. Accepting while waiting in another room leaves that room first
/// and joins the invited one once the room service is back on its master server, exactly once.
/// </summary>
public sealed class PhotonChatListener : Behaviour
{
    public const string Accepted = "accepted";
    public const string Invited = "invited";

    /// <summary>The dialog itself, shown and hidden; this behaviour sits on an always-active holder.</summary>
    public ScreenObject? dialog;
    public TextLabel? text;
    public string roomName = "";
    public string type = "";
    public ScreenObject? okButton;
    public ScreenObject? rejectButton;
    public ScreenObject? acceptButton;
    public TextLabel? payoutCoinsText;
    public bool leftRoom;
    public bool Joined;

    private IRoomService? _rooms;
    /// <summary>The stake of the table the player had chosen before the invitation set its own.</summary>
    private int? _stakeBefore;

    protected override void OnStarted()
    {
        GameManager.Instance.invitationDialog = Owner;
        _rooms = App.Singletons.Get<PlatformServices>()?.Rooms;
        if (_rooms != null) _rooms.ConnectedToMaster += OnConnectedToMaster;
    }

    protected override void OnDestroyed()
    {
        if (_rooms != null) _rooms.ConnectedToMaster -= OnConnectedToMaster;
        if (GameManager.Instance.invitationDialog == Owner) GameManager.Instance.invitationDialog = null;
    }

    /// <summary>The invitation's stake is about to replace the chosen one; kept, so a declined invitation changes no table.</summary>
    public void RememberStake(int stake) => _stakeBefore ??= stake;

    public void showInvitationDialog(int type, string name, string id, string room, int tableNumber)
    {
        if (App.Store.GetInt(StaticStrings.PrivateRoomKey) != 0)
        {
            App.Log.Info("Invitations OFF");
            RestoreStake(GameManager.Instance);
            return;
        }
        leftRoom = false;
        Joined = false;
        if (payoutCoinsText != null) payoutCoinsText.Text = CoinTexts.Number(GameManager.Instance.payoutCoins);
        rejectButton?.SetActive(true);
        acceptButton?.SetActive(true);
        okButton?.SetActive(false);
        roomName = room;
        this.type = Invited;
        if (text != null) text.Text = name + " invite you to private room.";
        dialog?.SetAsLastSibling();
        dialog?.SetActive(true);
    }

    public void hideDialog(string a)
    {
        dialog?.SetActive(false);
        var gm = GameManager.Instance;
        if (a != Accepted)
        {
            RestoreStake(gm);
            return;
        }
        // Too few coins for the invited table: say so before the room the player waits in is given up.
        if (!Economy.Stakes.CanAfford(gm.myPlayerData, gm.payoutCoins))
        {
            App.Log.Info("Trying to join room: " + roomName);
            RestoreStake(gm);
            GameConfigrationController.ShowNotEnoughCoins();
            return;
        }
        _stakeBefore = null;
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        if (_rooms is { InRoom: true } rooms)
        {
            leftRoom = true;
            rooms.LeaveRoom();
        }
        else JoinRoom(Accepted);
    }

    public void JoinRoom(string a)
    {
        if (a != Accepted) return;
        App.Log.Info("Trying to join room: " + roomName);
        var gm = GameManager.Instance;
        if (!Economy.Stakes.CanAfford(gm.myPlayerData, gm.payoutCoins))
        {
            GameConfigrationController.ShowNotEnoughCoins();
            return;
        }
        _rooms?.JoinRoom(roomName);
        if (gm.type == MyGameType.Private)
        {
            if (gm.JoinedByID) App.Log.Info("Joined by id!");
            GameConfigrationController.OpenWaitingScreen(gm);
        }
        else FacebookManager.Instance?.startRandomGame();
    }

    private void RestoreStake(GameManager gm)
    {
        if (_stakeBefore is { } stake) gm.payoutCoins = stake;
        _stakeBefore = null;
    }

    private void OnConnectedToMaster()
    {
        if (!leftRoom || Joined) return;
        Joined = true;
        JoinRoom(Accepted);
    }
}
