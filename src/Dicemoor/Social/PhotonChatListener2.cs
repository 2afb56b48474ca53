/*
 * Shows a friend request at the table and, on acceptance, asks the backend to add the asker.
 * showInvitationDialog stores the asker's id, which accept later reads, so it must run first.
 * While registered in the GameManager slot, this dialog also makes arriving private-room
 * invitations be ignored, since their handler looks there for a PhotonChatListener.
 */
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;

namespace Dicemoor.Social;

/// <summary>The table's friend-request dialog, opened by another player's friend request.</summary>
public sealed class PhotonChatListener2 : Behaviour
{
    public const string Invited = "invited";

    /// <summary>The dialog itself, shown and hidden; this behaviour sits on an always-active holder.</summary>
    public ScreenObject? dialog;
    public TextLabel? text;
    public string type = "";
    public ScreenObject? okButton;
    public ScreenObject? rejectButton;
    public ScreenObject? acceptButton;
    public ScreenObject? addedFriendWindow;
    public string friendID = "";

    protected override void OnStarted() => GameManager.Instance.invitationDialog = Owner;

    protected override void OnDestroyed()
    {
        // The slot is shared with the menu's dialog, so it is cleared only while it still holds
        // this owner; otherwise a newer registration would be lost.
        if (GameManager.Instance.invitationDialog == Owner) GameManager.Instance.invitationDialog = null;
    }

    /// <param name="name">The asking player's backend id.</param>
    /// <param name="id">The asking player's shown name.</param>
    public void showInvitationDialog(string name, string id, string? room)
    {
        // A second request overwrites the first, so accept adds only the latest asker.
        friendID = name;
        rejectButton?.SetActive(true);
        acceptButton?.SetActive(true);
        type = Invited;
        if (text != null) text.Text = id + " want to add you to Friends";
        dialog?.SetAsLastSibling();
        dialog?.SetActive(true);
    }

    public void accept()
    {
        // Captured now, so the callbacks need not read this behaviour's members when the reply
        // arrives.
        var app = App;
        var window = addedFriendWindow;
        App.Singletons.Get<PlatformServices>()?.Backend.AddFriend(friendID, () =>
        {
            Show(window);
            app.Log.Info("Added friend successfully");
        }, e =>
        {
            Show(window);
            app.Log.Info("Error adding friend: " + e.ErrorCode);
        });
        // Closes without waiting for the backend's reply.
        dialog?.SetActive(false);
    }

    /// <summary>
    /// Declining sends nothing; the argument is ignored.
    /// </summary>
    public void hideDialog(string a) => dialog?.SetActive(false);

    private static void Show(ScreenObject? window)
    {
        window?.SetAsLastSibling();
        window?.SetActive(true);
    }
}
