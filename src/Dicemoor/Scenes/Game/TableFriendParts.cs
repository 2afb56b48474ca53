/*
 * Builds the friend-related widgets of the game table under the given root and connects their
 * buttons to the components that act on them. Build is the entry point and makes the confirmation
 * window first, because the listener behind the request dialog needs a reference to it. The
 * finished objects are handed over through fields of GameGUIController, PlayerInfoController and
 * the components added here, so those fields are the contract to keep when a widget changes.
 */
using System.Numerics;
using Dicemoor.Art;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Scenes.Widgets;
using Dicemoor.Social;
using Dicemoor.Table;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.Game;

/// <summary>
/// The table's friend pieces: the player-info window's add-friend and edit-profile buttons, the confirmation
/// after a request, the dialog another player's request opens, and the small menu with "Add friend".
/// </summary>
internal static class TableFriendParts
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, which is why offsets from
    /// Bottom are negative.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    /// <summary>
    /// Set gui.PlayerInfoWindow before calling this, since the player-info buttons are added to
    /// that existing window.
    /// </summary>
    public static void Build(ScreenObject root, GameGUIController gui, Action leaveTable)
    {
        gui.addedFriendWindow = AddedFriendWindow(root);
        PlayerInfoButtons(gui);
        gui.invitiationDialog = FriendRequestDialog(root, gui.addedFriendWindow);
        SmallMenu(root, leaveTable);
    }

    private static ScreenObject AddedFriendWindow(ScreenObject root)
    {
        var d = W.Dialog(root, "AddedFriendWindow", "Friends", new Vector2(840, 560));
        W.Label(d.Body, "Message", "Added to your friends.", Top, new Vector2(0, 100), new Vector2(760, 100), 40f, WidgetArt.Ink).Wrap = true;
        var ok = W.TextButton(d.Body, "OkButton", "OK", Bottom, new Vector2(0, -90), new Vector2(360, 120));
        ok.OnTap.AddListener(d.Motion.Close);
        d.Motion.DefaultButton = ok;
        return d.Root;
    }

    private static void PlayerInfoButtons(GameGUIController gui)
    {
        // Needs the controller, its window and the child at "Panel/Body"; if one is missing, no
        // button is made and the controller's button fields stay as they were.
        if (gui.PlayerInfoWindow?.GetComponent<PlayerInfoController>() is not { } info || info.window?.FindPath("Panel/Body") is not { } body) return;
        var add = W.TextButton(body, "AddFriendButton", "Add friend", Bottom, new Vector2(0, -60), new Vector2(420, 110), ButtonStyle.Secondary, 40f);
        add.OnTap.AddListener(() =>
        {
            // The window is hidden before the request is passed on, so it no longer covers the
            // table when the handler runs.
            info.window.SetActive(false);
            gui.AddFriendButtonClick();
        });
        info.addFriendButton = add.Owner;
        // Profiles are edited in the menu; at the table the button only says where.
        var edit = W.TextButton(body, "EditProfileButton", "Edit profile in the menu", Bottom, new Vector2(0, -60), new Vector2(560, 110), ButtonStyle.Light, 36f);
        edit.Interactable = false;
        info.editProfileButton = edit.Owner;
        // Both buttons share one anchor and offset, so they would overlap if shown together; they
        // start hidden and are reached through the fields set above.
        add.Owner.SetActive(false);
        edit.Owner.SetActive(false);
    }

    private static ScreenObject FriendRequestDialog(ScreenObject root, ScreenObject added)
    {
        // The listener sits on the holder, not on the dialog inside it, so hiding the dialog
        // leaves the listener's own object active. The holder is also what the caller receives.
        var holder = root.CreateChild("FriendRequestHolder");
        var d = W.Dialog(holder, "FriendRequestDialog", "Friend request", new Vector2(880, 640));
        var text = W.Label(d.Body, "Message", "", Top, new Vector2(0, 110), new Vector2(780, 140), 40f, WidgetArt.Ink, bold: true);
        text.Wrap = true;
        var reject = W.TextButton(d.Body, "RejectButton", "Not now", Bottom, new Vector2(-200, -90), new Vector2(340, 130), ButtonStyle.Light);
        var accept = W.TextButton(d.Body, "AcceptButton", "Accept", Bottom, new Vector2(200, -90), new Vector2(340, 130));
        d.Motion.DefaultButton = accept;
        var listener = holder.AddComponent<PhotonChatListener2>(l =>
        {
            l.dialog = d.Root;
            l.text = text;
            l.rejectButton = reject.Owner;
            l.acceptButton = accept.Owner;
            l.addedFriendWindow = added;
        });
        accept.OnTap.AddListener(listener.accept);
        reject.OnTap.AddListener(() => listener.hideDialog("rejected"));
        // Drops the dialog's existing close handlers so that closing goes through the listener,
        // with "closed" as the reason to tell it from "rejected".
        d.Close.OnTap.RemoveAllListeners();
        d.Close.OnTap.AddListener(() => listener.hideDialog("closed"));
        return holder;
    }

    /// <summary>A menu button in the top bar opening "Add friend" and "Leave"; 380 high, 260 without "Add friend".</summary>
    private static void SmallMenu(ScreenObject root, Action leaveTable)
    {
        var holder = root.CreateChild("SmallMenuHolder");
        var menu = W.Panel(holder, "SmallMenu", Top, new Vector2(-250, 170), new Vector2(420, 380));
        // The pivot is the middle of the top edge, so y 170 is where the panel starts and a change
        // of height moves only its lower edge. Sideways, 420 wide around -250 covers -460 to -40
        // from the parent's centre.
        menu.Rect.Pivot = new Vector2(0.5f, 0f);
        menu.AddComponent<StackLayout>(s => { s.Spacing = 20f; s.Padding = 30f; });
        var addFriend = W.TextButton(menu, "AddFriendButton", "Add friend", Top, Vector2.Zero, new Vector2(360, 100), ButtonStyle.Secondary, 38f);
        var leave = W.TextButton(menu, "LeaveButton", "Leave", Top, Vector2.Zero, new Vector2(360, 100), ButtonStyle.Danger, 38f);
        var close = W.TextButton(menu, "CloseButton", "Close", Top, Vector2.Zero, new Vector2(360, 100), ButtonStyle.Light, 38f);
        menu.SetActive(false);
        // These components live on the holder because the menu itself starts inactive and is only
        // passed to them as a reference.
        var controls = holder.AddComponent<PlayFabAddFriend>(p => { p.menuObject = menu; p.leaveTable = leaveTable; });
        holder.AddComponent<CheckIfPlayerIsFriend>(c => { c.mainObject = menu; c.AddFriendButton = addFriend.Owner; });
        addFriend.OnTap.AddListener(controls.AddFriend);
        leave.OnTap.AddListener(controls.LeaveGame);
        close.OnTap.AddListener(controls.hideMenu);
        var bar = root.Find("TopBar");
        // Without a "TopBar" the button goes straight on the root, so the menu can still be
        // opened; the same left-middle anchor then refers to the root.
        var open = W.IconButton(bar ?? root, "SmallMenuButton", IconArt.AddFriend, new Vector2(0f, 0.5f), new Vector2(220, 0), 100);
        open.OnTap.AddListener(controls.showMenu);
    }
}
