using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Table;

public sealed partial class GameGUIController
{
    public const string ChatClosedText = "CHAT";
    public const string ChatOpenText = "X";

    // Chat reaches the table at once, beside the board's ordered queue: a bubble never waits for an animation.
    protected override void OnCreated()
    {
        if (rooms != null) rooms.EventReceived += OnChatReceived;
    }

    protected override void OnDestroyed()
    {
        if (rooms != null) rooms.EventReceived -= OnChatReceived;
    }

    /// <summary>A phrase or an emoji from another device, shown in the sender's bubble, or a friend request; anything malformed is dropped.</summary>
    private void OnChatReceived(RoomEvent e)
    {
        switch (e.Code)
        {
            case TableMessages.ChatPhrase when TableMessages.TryReadChat(e.Content, out var phrase, out var from):
                App.Log.Info("Received message " + phrase + " from " + from);
                foreach (var player in ChatSenders(e, from))
                    ChatBubble.ShowPhrase(player.ChatBubble, player.ChatBubbleText, player.ChatbubbleImage, phrase);
                break;
            case TableMessages.ChatEmoji when TableMessages.TryReadChatEmoji(e.Content, out var emoji, out var from):
                App.Log.Info("Received message " + emoji.ToString(CultureInfo.InvariantCulture) + " from " + from);
                if (emojiSprites.Count == 0) return;
                // An index past the last picture shows the last one.
                var picture = emojiSprites[Math.Min(emoji, emojiSprites.Count - 1)];
                foreach (var player in ChatSenders(e, from))
                    ChatBubble.ShowEmoji(player.ChatBubble, player.ChatBubbleText, player.ChatbubbleImage, picture);
                break;
            case FriendRequestCode:
                OnFriendRequest(e);
                break;
        }
    }

    /// <summary>The seat named in the message, only when the room says that player sent it.</summary>
    private IEnumerable<PlayerObject> ChatSenders(RoomEvent e, string from) =>
        from == e.SenderName && from != myId ? playerObjects.Where(p => p.id == from) : [];

    /// <summary>An avatar tap: the player-info window for a player still at the table.</summary>
    public void ButtonClick(string id)
    {
        CurrentPlayerID = id;
        if (playerObjects.Count == 0) return;
        var i = Math.Max(0, GetPlayerPosition(id));
        // A finished or departed seat opens nothing.
        if (AvatarOf(i) is not { Active: true }) return;
        if (PlayerInfoWindow?.GetComponent<PlayerInfoController>() is not { } info) return;
        var player = playerObjects[i];
        // A human's record is fetched when the table opens and may come after the tap.
        info.ShowPlayerInfo(player.avatar, player.name, () => player.data);
        // Another player of an online table can be asked to be a friend.
        if (player.id != myId && !GameManager.Instance.offlineMode) info.addFriendButton?.SetActive(true);
    }

    public void ShowHideChatWindow()
    {
        if (ChatWindow == null) return;
        var open = !ChatWindow.ActiveSelf;
        ChatWindow.SetActive(open);
        if (open) ChatWindow.SetAsLastSibling();
        if (ChatButton?.GetComponent<TextLabel>() is { } label) label.Text = open ? ChatOpenText : ChatClosedText;
    }

    public void TIPButton()
    {
        if (TIPObject != null) TIPObject.SetActive(!TIPObject.ActiveSelf);
    }
}
