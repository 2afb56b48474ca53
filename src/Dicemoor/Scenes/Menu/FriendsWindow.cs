/*
 * Builds the friends dialog, its remove confirmation and the invitation dialog, and connects them
 * to the components that run them. Build creates the dialog and its empty list, then the
 * confirmation, and gives both to a FacebookFriendsMenu on an object of its own. That component
 * also receives the two row methods as factories, so rows are made later, when it calls them with
 * the list. The invitation dialog shares nothing with the friends list but the root; a
 * PhotonChatListener on its holder drives it.
 */
using System.Numerics;
using Dicemoor.Account;
using Dicemoor.Art;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Scenes.Widgets;
using Dicemoor.Social;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.Menu;

/// <summary>
/// The menu's friends screen (filter, friend rows, the remove confirmation) and the private-room invitation
/// dialog a friend's challenge opens.
/// </summary>
internal static class FriendsWindow
{
    /// <summary>
    /// With the list's spacing of 12, a row takes 130 units. Nine rows need 9 × 118 + 8 × 12 = 1158
    /// and fit the list's height of 1180; a tenth does not.
    /// </summary>
    public const float RowHeight = 118f;

    /// <summary>
    /// These anchors are fractions of the parent, with y growing downward. Offsets from Right are
    /// therefore negative to move inward.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A round spot whose colour is its tint: the presence indicator.</summary>
    private static readonly Picture Spot = new VectorPicture("presence-spot", new Vector2(40, 40), (c, r, ctx) =>
        c.FillCircle(r.Center, r.MinSide / 2, Color.White.Multiply(ctx.Tint)));

    /// <summary>Builds both; returns the friends dialog, which the menu opens through the friends screen.</summary>
    public static DialogParts Build(ScreenObject root)
    {
        var d = W.Dialog(root, "FriendsWindow", "Friends", new Vector2(960, 1560));
        var filter = W.InputBox(d.Body, "FilterInput", "Find a friend", Top, new Vector2(0, 60), new Vector2(860, 100), maxLength: 20);
        var list = d.Body.CreateChild("List");
        // The last argument puts the pivot on the list's top edge, so 130 is where the list
        // begins, just below the filter, which ends at 60 + 50 = 110.
        list.Rect.Place(Top, new Vector2(0, 130), new Vector2(860, 1180), new Vector2(0.5f, 0f));
        list.AddComponent<StackLayout>(s => s.Spacing = 12f);

        // The component lives beside the dialog, not inside it, so hiding the dialog does not
        // deactivate the code that has to open it again.
        var menuObject = root.CreateChild("FriendsScreen");
        var confirm = BuildRemoveConfirmation(root);
        var friends = menuObject.AddComponent<FacebookFriendsMenu>(f =>
        {
            f.list = list;
            // These are methods, not finished objects: a call builds a fresh row under the list
            // passed to it. Mind the order, as friendPrefab makes the social-network row and
            // friendPrefab2 the backend friend's row.
            f.friendPrefab = FacebookFriendRow;
            f.friendPrefab2 = FriendRow;
            f.friendsMenu = d.Root;
            f.filterInputField = filter;
            f.confirmDialog = confirm.Dialog.Root;
            f.confirmDialogText = confirm.Text;
            f.confirmDialogButton = confirm.Button;
            f.hideConfirmDialog = confirm.Dialog.Motion.Close;
        });
        // Set only now because it needs the component made above. It lets the friends screen do
        // its own clean-up when the dialog is closed by its own controls.
        d.Motion.Closed = friends.hideFriends;
        BuildInvitation(root);
        return d;
    }

    /// <summary>
    /// Keep is wired here and merely closes the dialog. The remove button is returned without a
    /// listener, since the action depends on the friend chosen; Build passes it on as
    /// confirmDialogButton.
    /// </summary>
    private static (DialogParts Dialog, TextLabel Text, Button Button) BuildRemoveConfirmation(ScreenObject root)
    {
        var d = W.Dialog(root, "RemoveFriendDialog", "Remove friend", new Vector2(880, 640));
        var text = W.Label(d.Body, "Message", "", Top, new Vector2(0, 110), new Vector2(780, 180), 38f, WidgetArt.Ink);
        text.Wrap = true;
        var bottom = new Vector2(0.5f, 1f);
        var keep = W.TextButton(d.Body, "KeepButton", "Keep", bottom, new Vector2(-200, -90), new Vector2(340, 130));
        keep.OnTap.AddListener(d.Motion.Close);
        var remove = W.TextButton(d.Body, "ConfirmButton", "Remove", bottom, new Vector2(200, -90), new Vector2(340, 130), ButtonStyle.Danger);
        // Keep is the default button, so a default confirmation does not delete a friend.
        d.Motion.DefaultButton = keep;
        return (d, text, remove);
    }

    /// <summary>A backend friend: avatar, name, presence, "Play" (challenge) and "Remove".</summary>
    private static ScreenObject FriendRow(ScreenObject list)
    {
        // Across the 860 units, the avatar covers 22 to 118, the name 140 to 480, Play 503 to 673
        // and Remove 688 to 848. Widening one of them means moving its neighbours.
        var row = RowFrame(list, "Friend");
        // The name ends before "Play", so a long name gets its "..." instead of running under the button.
        W.Label(row, "FriendName", "", Left, new Vector2(310, -20), new Vector2(340, 56), 40f, WidgetArt.Ink, bold: true, align: TextAlign.Left).Ellipsis = true;
        var spot = row.CreateChild("StatusIndicator");
        spot.Rect.Place(Left, new Vector2(158, 30), new Vector2(28, 28));
        // The spot's picture is drawn in white multiplied by the tint, so a change of presence
        // needs only a new Tint. A new row starts as offline, in colour and text alike.
        var indicator = spot.AddComponent<Image>(i => { i.Picture = Spot; i.Tint = FacebookFriendsMenu.OfflineColor; });
        var status = W.Label(row, "StatusText", FacebookFriendsMenu.OfflineText, Left, new Vector2(270, 30), new Vector2(180, 44), 32f, WidgetArt.Secondary, align: TextAlign.Left);
        // Neither button gets a listener here. The names InviteFriendButton and FriendName also
        // appear in the other kind of row, so a lookup by name works on both; rename them
        // together.
        W.TextButton(row, "InviteFriendButton", "Play", Right, new Vector2(-272, 0), new Vector2(170, 90), ButtonStyle.Primary, 36f);
        W.TextButton(row, "DeleteFriend", "Remove", Right, new Vector2(-92, 0), new Vector2(160, 90), ButtonStyle.Danger, 30f);
        row.AddComponent<PlayFabFriendScript>(p => { p.statusIndicator = indicator; p.statusIndicatorText = status; });
        return row;
    }

    /// <summary>A social-network friend who does not play yet: avatar, name and "Invite" with its reward.</summary>
    private static ScreenObject FacebookFriendRow(ScreenObject list)
    {
        var row = RowFrame(list, "FacebookFriend");
        W.Label(row, "FriendName", "", Left, new Vector2(310, 0), new Vector2(340, 56), 40f, WidgetArt.Ink, bold: true, align: TextAlign.Left).Ellipsis = true;
        // The reward is read when the row is built, so the number on the button follows the shared
        // setting.
        W.TextButton(row, "InviteFriendButton", "Invite +" + CoinTexts.Number(Core.StaticStrings.rewardCoinsForFriendInvite), Right,
            new Vector2(-170, 0), new Vector2(300, 90), ButtonStyle.Gold, 34f);
        return row;
    }

    private static ScreenObject RowFrame(ScreenObject list, string name)
    {
        var row = W.Panel(list, name, Top, Vector2.Zero, new Vector2(860, RowHeight));
        var avatar = row.CreateChild("Avatar");
        avatar.Rect.Place(Left, new Vector2(70, 0), new Vector2(96, 96));
        var picture = avatar.CreateChild("FriendAvatar");
        picture.Rect.Stretch();
        picture.AddComponent<Image>(i => i.Picture = AvatarArt.Empty);
        // The picture starts inactive, so a new row shows no avatar until something activates this
        // child.
        picture.SetActive(false);
        return row;
    }

    private static void BuildInvitation(ScreenObject root)
    {
        // The listener sits on the holder and the dialog is its child, so hiding the dialog leaves
        // the listener's object active to receive the next invitation.
        var holder = root.CreateChild("InvitationDialogHolder");
        var d = W.Dialog(holder, "InvitationDialog", "Private table", new Vector2(900, 700));
        var text = W.Label(d.Body, "Message", "", Top, new Vector2(0, 90), new Vector2(800, 120), 40f, WidgetArt.Ink, bold: true);
        text.Wrap = true;
        W.Label(d.Body, "StakeCaption", "Stake", Top, new Vector2(-120, 230), new Vector2(200, 60), 36f, WidgetArt.Secondary);
        var coin = d.Body.CreateChild("Coin");
        coin.Rect.Place(Top, new Vector2(20, 230), new Vector2(60, 60));
        coin.AddComponent<Image>(i => i.Picture = ScreenPictures.Coin);
        var stake = W.Label(d.Body, "PayoutCoinsText", "", Top, new Vector2(170, 230), new Vector2(220, 60), 44f, Palette.GoldEdge, bold: true, align: TextAlign.Left);
        var bottom = new Vector2(0.5f, 1f);
        var reject = W.TextButton(d.Body, "RejectButton", "Decline", bottom, new Vector2(-200, -90), new Vector2(340, 130), ButtonStyle.Light);
        var accept = W.TextButton(d.Body, "AcceptButton", "Join", bottom, new Vector2(200, -90), new Vector2(340, 130));
        var ok = W.TextButton(d.Body, "OkButton", "OK", bottom, new Vector2(0, -90), new Vector2(340, 130));
        // OK is centred and spans -170 to 170, which overlaps Decline (-370 to -30) and Join (30
        // to 370). It therefore starts hidden and is an alternative to that pair, not a third
        // choice beside it.
        ok.Owner.SetActive(false);
        d.Motion.DefaultButton = accept;
        var listener = holder.AddComponent<PhotonChatListener>(l =>
        {
            l.dialog = d.Root;
            l.text = text;
            l.payoutCoinsText = stake;
            // The listener gets the buttons' owners rather than the buttons, because it switches
            // them on and off; the taps are connected below.
            l.okButton = ok.Owner;
            l.rejectButton = reject.Owner;
            l.acceptButton = accept.Owner;
        });
        // The ways out all go through hideDialog, and the string tells it which one was taken.
        // Accepting uses the listener's own constant, so the two sides cannot drift apart on that
        // answer.
        accept.OnTap.AddListener(() => listener.hideDialog(PhotonChatListener.Accepted));
        reject.OnTap.AddListener(() => listener.hideDialog("rejected"));
        ok.OnTap.AddListener(() => listener.hideDialog("ok"));
        // Without this the close button would keep its earlier listeners as well, and the dialog
        // could go away by a path that does not report "closed".
        d.Close.OnTap.RemoveAllListeners();
        d.Close.OnTap.AddListener(() => listener.hideDialog("closed"));
    }
}
