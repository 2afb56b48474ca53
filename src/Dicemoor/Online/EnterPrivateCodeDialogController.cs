/*
 * Looks up a typed code in the room list and joins the match. Each edit passes through
 * onValueChanged, which unlocks the join button, and JoinByRoomID leaves the room's stake in
 * GameManager before handing over to GameConfigrationController.startGame.
 */
using Dicemoor.Core;
using Dicemoor.Economy;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Online.Messages;
using Dicemoor.Platform;

namespace Dicemoor.Online;

/// <summary>Joins a private room by its eight-digit code, at the stake the room carries.</summary>
public sealed class EnterPrivateCodeDialogController : Behaviour
{
    public InputField? field;
    public ScreenObject? confirmationText;
    public Button? join;
    public GameConfigrationController? GameConfiguration;
    public ScreenObject? failedDialog;

    protected override void OnCreated()
    {
        field?.OnValueChanged.AddListener(_ => onValueChanged());
        join?.OnTap.AddListener(JoinByRoomID);
    }

    protected override void OnEnabled()
    {
        if (field != null) field.Text = "";
        confirmationText?.SetActive(false);
        if (join != null) join.Interactable = false;
    }

    public void onValueChanged()
    {
        // Only the length counts: 7 characters keep the button off, 8 turn it on.
        var complete = (field?.Text.Length ?? 0) >= RoomProperties.PrivateCodeLength;
        confirmationText?.SetActive(!complete);
        if (join != null) join.Interactable = complete;
    }

    public void JoinByRoomID()
    {
        var gm = GameManager.Instance;
        // Tells CompleteInterAdAndStartGame not to create a room of its own.
        gm.JoinedByID = true;
        gm.payoutCoins = 0;
        var rooms = App.Singletons.Get<PlatformServices>()?.Rooms;
        var list = rooms?.RoomList ?? [];
        App.Log.Info("Rooms count: " + list.Count);
        if (list.Count == 0)
        {
            App.Log.Info("no rooms!");
            ShowFailed();
            return;
        }
        var code = field?.Text ?? "";
        foreach (var room in list)
        {
            if (room.Name != code) continue;
            // A missing, non-integer or negative stake becomes Unaffordable, not 0, so it does not
            // pass as a free table.
            gm.payoutCoins = RoomProperties.TryReadPrivateStake(room.CustomProperties, out var stake) ? stake : Stakes.Unaffordable;
            var affordable = Stakes.CanAfford(gm.myPlayerData, gm.payoutCoins);
            // A list with entries implies rooms is not null, hence the "!".
            if (affordable) rooms!.JoinRoom(room.Name);
            Owner.SetActive(false);
            // Called even when the room was not joined: startGame repeats the check on the same
            // payoutCoins and shows the not-enough-coins dialog.
            GameConfiguration?.startGame();
            return;
        }
        ShowFailed();
    }

    private void ShowFailed()
    {
        failedDialog?.SetAsLastSibling();
        failedDialog?.SetActive(true);
    }
}
