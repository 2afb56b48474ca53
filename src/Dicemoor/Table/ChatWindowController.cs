using System.Globalization;
using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Table;

/// <summary>
/// The table's chat window: buttons for the basic phrases, the owned phrase packs and the owned emoji packs,
/// built once when the window first opens. A pick shows in the own bubble and goes to the room.
/// </summary>
public sealed class ChatWindowController : Behaviour
{
    /// <summary>One device sends at most one chat message in this time, so nobody floods the others' bubbles.</summary>
    public const float MinSecondsBetweenMessages = 1f;

    public ScreenObject? gridView;
    public ScreenObject? horizontalEmojiView;
    /// <summary>Makes a phrase button in a container; its first child carries the text.</summary>
    public Func<ScreenObject, string, Button>? ChatMessageButtonPrefab;
    /// <summary>Makes an emoji button showing a picture in a container.</summary>
    public Func<ScreenObject, Picture, Button>? ChatEmojiButtonPrefab;
    /// <summary>Places the built phrase and emoji buttons and fits the window around them.</summary>
    public Action<IReadOnlyList<Button>, IReadOnlyList<Button>>? arrange;
    /// <summary>The text of the button that opens the window.</summary>
    public ScreenObject? ChatButton;
    public ScreenObject? chatWindow;
    public ScreenObject? myChatBubble;
    public ScreenObject? myChatBubbleText;
    public ScreenObject? myChatBubbleImage;
    public List<Picture> emojiSprites = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;
    public IRoomService? rooms;

    private bool _built;
    private double _lastSent = double.NegativeInfinity;

    protected override void OnStarted() => Build();

    /// <summary>Fills the window once per table, in the catalogue's order.</summary>
    public void Build()
    {
        if (_built) return;
        _built = true;
        if (App.Find(StaticGameVariablesController.ObjectName)?.GetComponent<StaticGameVariablesController>() is { } holder)
        {
            emojiSprites = [.. holder.emoji];
            emojiPerPack = holder.emojiPerPack;
            packsCount = holder.packsCount;
        }
        var data = GameManager.Instance.myPlayerData;
        var phrases = new List<string>(StaticStrings.chatMessages);
        var ownedChats = data.GetChats();
        for (var q = 0; q < StaticStrings.chatMessagesExtended.Count; q++)
            if (Owns(ownedChats, q)) phrases.AddRange(StaticStrings.chatMessagesExtended[q]);

        var phraseButtons = new List<Button>();
        if (gridView != null && ChatMessageButtonPrefab != null)
            foreach (var phrase in phrases)
            {
                var button = ChatMessageButtonPrefab(gridView, phrase);
                button.OnTap.RemoveAllListeners();
                button.OnTap.AddListener(() => SendMessageEvent(phrase));
                phraseButtons.Add(button);
            }

        var emojiButtons = new List<Button>();
        var ownedEmoji = data.GetEmoji();
        for (var p = 0; p < packsCount && horizontalEmojiView != null && ChatEmojiButtonPrefab != null; p++)
        {
            // Pack 0 is free; pack p is the bought emoji pack p - 1.
            if (p > 0 && !Owns(ownedEmoji, p - 1)) continue;
            for (var e = 0; e < emojiPerPack; e++)
            {
                var index = e + p * emojiPerPack;
                if (index >= emojiSprites.Count) break;
                var button = ChatEmojiButtonPrefab(horizontalEmojiView, emojiSprites[index]);
                button.OnTap.RemoveAllListeners();
                button.OnTap.AddListener(() => SendMessageEventEmoji(index));
                emojiButtons.Add(button);
            }
        }
        arrange?.Invoke(phraseButtons, emojiButtons);
    }

    private static bool Owns(string owned, int pack) => owned.Contains("'" + pack.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    public void SendMessageEvent(string index)
    {
        if (!TakeTurnToSend()) return;
        App.Log.Info("Button Clicked " + index);
        if (!GameManager.Instance.offlineMode) rooms?.RaiseEvent(TableMessages.ChatPhrase, TableMessages.Chat(index, MyId));
        Close();
        ChatBubble.ShowPhrase(myChatBubble, myChatBubbleText, myChatBubbleImage, index);
    }

    public void SendMessageEventEmoji(int index)
    {
        if (index < 0 || index >= emojiSprites.Count || !TakeTurnToSend()) return;
        App.Log.Info("Button Clicked " + index.ToString(CultureInfo.InvariantCulture));
        if (!GameManager.Instance.offlineMode) rooms?.RaiseEvent(TableMessages.ChatEmoji, TableMessages.ChatEmojiPick(index, MyId));
        Close();
        ChatBubble.ShowEmoji(myChatBubble, myChatBubbleText, myChatBubbleImage, emojiSprites[index]);
    }

    /// <summary>Taps faster than the limit are ignored as a whole: nothing is sent and the window stays.</summary>
    private bool TakeTurnToSend()
    {
        var now = App.Time.Now;
        if (now - _lastSent < MinSecondsBetweenMessages) return false;
        _lastSent = now;
        return true;
    }

    private void Close()
    {
        chatWindow?.SetActive(false);
        if (ChatButton?.GetComponent<TextLabel>() is { } label) label.Text = GameGUIController.ChatClosedText;
    }

    private static string MyId => PlayFabManager.Instance?.PlayFabId ?? "";
}
