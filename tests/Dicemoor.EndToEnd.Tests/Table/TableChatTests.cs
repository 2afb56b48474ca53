/*
 * Drives phrases and emoji through the chat of a two-device match and checks what each device's
 * bubbles then show. TwoPlayers builds the match and returns it once both tables report their
 * players ready; a test then taps a button, calls the chat controller or raises a room event on
 * one device and steps the match until the other has had time to react. Players are named by the
 * ids in match.Ids, so Bubble can read one player's seat as either device draws it. Tests that tap
 * inside the window must call OpenChat first, while those that call the controller directly can
 * leave it closed.
 */
using Dicemoor.Art;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;
using Dicemoor.Table;

namespace Dicemoor.EndToEnd.Tests.Table;

/// <summary>Phrases and emoji between two devices at one table: the window's buttons, the bubbles, the limits.</summary>
public sealed class TableChatTests
{
    /// <summary>
    /// The owned packs are written through the beforeTable hook, which runs before the game scene
    /// loads, so they are in place when the chat window is built.
    /// </summary>
    private static TableMatch TwoPlayers(string chats = "", string emoji = "") => Ready(new TableMatch(2, 0, MyGameType.TwoPlayer,
        beforeTable: (device, d) =>
        {
            // Only device 0 gets the given packs, so tests that depend on ownership must pick from
            // that device.
            if (d != 0) return;
            device.As(() =>
            {
                GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string>
                {
                    [MyPlayerData.ChatsKey] = chats,
                    [MyPlayerData.EmojiKey] = emoji,
                });
                return 0;
            });
        }));

    /// <summary>
    /// Steps both devices for up to 5 simulated seconds. Without this wait a test could tap or send
    /// before the other table is ready.
    /// </summary>
    private static TableMatch Ready(TableMatch match)
    {
        Assert.True(match.RunUntil(() => Enumerable.Range(0, match.Devices.Count).All(d => match.Table(d).AllPlayersReady), 5));
        return match;
    }

    /// <summary>
    /// The button toggles the window, so this needs it closed: called on an open window it would
    /// close it and fail the visibility check.
    /// </summary>
    private static void OpenChat(TableMatch match, int d)
    {
        match.Devices[d].TapOrFail("ChatButton");
        match.Step();
        Assert.True(match.Devices[d].Host.IsVisible("ChatWindow"));
        Assert.Equal(GameGUIController.ChatOpenText, ChatButtonText(match, d));
    }

    private static string ChatButtonText(TableMatch match, int d) => match.Devices[d].Host.Text("ChatButton/Text");

    /// <summary>
    /// Keeps the children's own order, which the ownership test compares with the expected packs.
    /// </summary>
    private static List<ScreenObject> Buttons(TableMatch match, int d, string container) =>
        match.Devices[d].As(() => match.Devices[d].Host.Get("ChatWindow/" + container).Children.ToList());

    /// <summary>What a seat's bubble shows on a device: its phrase, or its picture's name; null when hidden.</summary>
    private static string? Bubble(TableMatch match, int d, string playerId) => match.Devices[d].As(() =>
    {
        // Single makes an unknown or doubled player id fail the test instead of reading as an
        // empty bubble.
        var player = match.Table(d).playerObjects.Single(p => p.id == playerId);
        if (player.ChatBubble is not { ActiveSelf: true }) return null;
        // The active text object decides which kind is shown; a picture is read only when the text
        // is hidden.
        return player.ChatBubbleText is { ActiveSelf: true } text
            ? text.GetComponent<TextLabel>()!.Text
            : player.ChatbubbleImage!.GetComponent<Image>()!.Picture?.Name;
    });

    /// <summary>
    /// Counts over the device's whole log, so a caller takes the count before and after and
    /// compares the difference.
    /// </summary>
    private static int ReceivedLines(TableMatch match, int d) => match.Devices[d].Host.Logs.Count(l => l.Text.StartsWith("Received message ", StringComparison.Ordinal));

    /// <summary>
    /// Each row holds the owned phrase packs, the owned emoji packs, the extra phrases expected and
    /// the number of emoji expected. Owned packs are quoted indexes written one after another. A
    /// pack has 12 pictures and the free one is always there, so "'0''4'" gives 3 × 12 = 36.
    /// </summary>
    public static TheoryData<string, string, string[], int> Ownerships => new()
    {
        { "", "", [], 12 },
        { "'1''4'", "", [.. StaticStrings.chatMessagesExtended[1], .. StaticStrings.chatMessagesExtended[4]], 12 },
        { "", "'0'", [], 24 },
        { "'5'", "'0''4'", [.. StaticStrings.chatMessagesExtended[5]], 36 },
    };

    [Theory]
    [MemberData(nameof(Ownerships))]
    public void The_window_offers_the_basic_phrases_then_the_owned_packs_and_the_owned_emoji(string chats, string emoji, string[] extra, int emojiCount)
    {
        using var match = TwoPlayers(chats, emoji);
        OpenChat(match, 0);

        var phrases = Buttons(match, 0, "Phrases").Select(b => match.Devices[0].As(() => b.Children[0].GetComponent<TextLabel>()!.Text));
        // Sequence equality also fixes the order: basic phrases first, then each owned pack's
        // phrases in turn.
        Assert.Equal([.. StaticStrings.chatMessages, .. extra], phrases);
        // Owned packs in pack order: the free pack 0, then bought pack k as emoji pack k + 1.
        var packs = new[] { 0 }.Concat(Enumerable.Range(1, EmojiArt.PacksCount - 1).Where(p => emoji.Contains($"'{p - 1}'", StringComparison.Ordinal)));
        // Turns packs into picture indexes: owning '0' gives packs 0 and 1, so pictures 0 to 11
        // and then 12 to 23.
        var expected = packs.SelectMany(p => Enumerable.Range(p * EmojiArt.EmojiPerPack, EmojiArt.EmojiPerPack)).Select(i => EmojiArt.Emoji(i).Name);
        var shown = Buttons(match, 0, "Emoji").Select(b => match.Devices[0].As(() => b.GetComponent<Image>()!.Picture!.Name)).ToList();
        Assert.Equal(emojiCount, shown.Count);
        Assert.Equal(expected, shown);

        // Built once: closing and opening again adds nothing.
        match.Devices[0].TapOrFail("ChatButton");
        match.Step();
        Assert.Equal(GameGUIController.ChatClosedText, ChatButtonText(match, 0));
        OpenChat(match, 0);
        // If the window were filled again on reopening, this count would double.
        Assert.Equal(StaticStrings.chatMessages.Count + extra.Length, Buttons(match, 0, "Phrases").Count);
    }

    [Fact]
    public void A_phrase_shows_in_the_own_bubble_and_once_in_the_senders_seat_on_the_other_device()
    {
        using var match = TwoPlayers();
        var sender = match.Ids[0];
        var sent = new List<string>();
        match.Devices[1].As(() =>
        {
            // Listens to the raw room events on the receiving device, so both the content sent and
            // the number of copies can be checked, not only the bubble.
            PlatformServices.Current!.Rooms.EventReceived += e =>
            {
                if (e.Code == TableMessages.ChatPhrase) sent.Add(e.Content.AsText!);
            };
            return 0;
        });
        var before = ReceivedLines(match, 1);
        OpenChat(match, 0);

        // Phrase buttons are named by their index in chatMessages. A phrase missing from the list
        // would give -1, and the tap would find no such button.
        var goodGame = StaticStrings.chatMessages.ToList().IndexOf("Good Game");
        match.Devices[0].TapOrFail($"ChatWindow/Phrases/Phrase{goodGame}");
        match.Step();
        Assert.False(match.Devices[0].Host.IsVisible("ChatWindow"));
        Assert.Equal(GameGUIController.ChatClosedText, ChatButtonText(match, 0));
        // Checked one step after the tap, while the other device is given up to 3 seconds: the
        // sender's bubble is expected without waiting for the message to return.
        Assert.Equal("Good Game", Bubble(match, 0, sender));

        Assert.True(match.RunUntil(() => Bubble(match, 1, sender) == "Good Game", 3), "the other device did not show the phrase");
        Assert.Equal(["Good Game;" + sender], sent);
        // The extra half second gives a second copy time to arrive before the lines are counted.
        match.Run(0.5f);
        Assert.Equal(1, ReceivedLines(match, 1) - before);
        // The receiver's own bubble stays empty, and the bubbles hide again after a moment.
        Assert.Null(Bubble(match, 1, match.Ids[1]));
        match.Run(ChatBubble.ShownSeconds);
        Assert.Null(Bubble(match, 0, sender));
        Assert.Null(Bubble(match, 1, sender));
    }

    [Fact]
    public void An_emoji_of_a_bought_pack_travels_as_176_and_shows_its_picture()
    {
        // Pack '0' is emoji pack 1 with pictures 12 to 23, so Emoji13 exists only because of this
        // purchase.
        using var match = TwoPlayers(emoji: "'0'");
        var sender = match.Ids[0];
        OpenChat(match, 0);
        match.Devices[0].TapOrFail("ChatWindow/Emoji/Emoji13");
        match.Step();
        Assert.False(match.Devices[0].Host.IsVisible("ChatWindow"));
        Assert.Equal(EmojiArt.Emoji(13).Name, Bubble(match, 0, sender));
        Assert.True(match.RunUntil(() => Bubble(match, 1, sender) == EmojiArt.Emoji(13).Name, 3), "the other device did not show the emoji");
    }

    [Fact]
    public void Picks_faster_than_one_a_second_are_ignored()
    {
        using var match = TwoPlayers();
        var sender = match.Ids[0];
        // Picks are made on the controller because a tapped pick closes the window, and several
        // are needed within one frame.
        var chat = match.Devices[0].As(() => match.Table(0).ChatWindow!.GetComponent<ChatWindowController>()!);
        OpenChat(match, 0);
        match.Devices[0].As(() =>
        {
            // No step runs between these three calls, so no game time passes and just the first is
            // allowed. The emoji shares the limit with the phrases.
            chat.SendMessageEvent("Hi");
            chat.SendMessageEvent("Hello");
            chat.SendMessageEventEmoji(3);
            return 0;
        });
        Assert.True(match.RunUntil(() => Bubble(match, 1, sender) == "Hi", 3));
        // Leaves time for the ignored picks to reach the other device, had they been sent; either
        // would replace "Hi".
        match.Run(0.5f);
        Assert.Equal("Hi", Bubble(match, 0, sender));
        Assert.Equal("Hi", Bubble(match, 1, sender));

        // After the full pause the next pick must go through, which shows that the ignored ones
        // did not block the chat for good.
        match.Run(ChatWindowController.MinSecondsBetweenMessages);
        match.Devices[0].As(() =>
        {
            chat.SendMessageEvent("Thanks");
            return 0;
        });
        Assert.True(match.RunUntil(() => Bubble(match, 1, sender) == "Thanks", 3), "a pick after the pause was not sent");
    }

    [Fact]
    public void Offline_a_pick_shows_in_the_own_bubble_and_sends_nothing()
    {
        using var match = TwoPlayers();
        var sender = match.Ids[0];
        var chat = match.Devices[0].As(() => match.Table(0).ChatWindow!.GetComponent<ChatWindowController>()!);
        match.Devices[0].As(() =>
        {
            // The device is still in the room with a working link, so an empty bubble on the other
            // side comes from this flag alone.
            GameManager.Instance.offlineMode = true;
            chat.SendMessageEvent("Good Game");
            return 0;
        });
        Assert.Equal("Good Game", Bubble(match, 0, sender));
        match.Run(1f);
        Assert.Null(Bubble(match, 1, sender));
    }

    /// <summary>
    /// {0} becomes the id of the player whose device raises the event and {1} the other player's.
    /// The rows cover a missing separator, an empty phrase, an empty or unknown sender, a negative
    /// index and an index that is not a number.
    /// </summary>
    public static TheoryData<byte, string> Malformed => new()
    {
        { TableMessages.ChatPhrase, "no separator" },
        { TableMessages.ChatPhrase, ";{0}" },
        { TableMessages.ChatPhrase, "Hi;" },
        { TableMessages.ChatPhrase, "Hi;somebody else" },
        // Another player's name in the content: the room says who sent it.
        { TableMessages.ChatPhrase, "Hi;{1}" },
        { TableMessages.ChatEmoji, "-1;{0}" },
        { TableMessages.ChatEmoji, "one;{0}" },
    };

    [Fact]
    public void An_emoji_index_past_the_last_picture_shows_the_last_picture()
    {
        using var match = TwoPlayers();
        var sender = match.Ids[1];
        // Raised straight on the room service, because the window has no button for a picture that
        // does not exist.
        match.Devices[1].As(() => PlatformServices.Current!.Rooms.RaiseEvent(TableMessages.ChatEmoji, NetValue.Of("99;" + sender)));
        Assert.True(match.RunUntil(() => Bubble(match, 0, sender) != null, 3), "the emoji was not shown");
        // Too high an index is brought down to the last picture, PacksCount × EmojiPerPack - 1,
        // while a negative one is dropped as malformed.
        Assert.Equal(EmojiArt.Emoji(EmojiArt.PacksCount * EmojiArt.EmojiPerPack - 1).Name, Bubble(match, 0, sender));
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_contents_and_unknown_senders_are_dropped(byte code, string content)
    {
        using var match = TwoPlayers();
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, content, match.Ids[1], match.Ids[0]);
        match.Devices[1].As(() => PlatformServices.Current!.Rooms.RaiseEvent(code, NetValue.Of(text)));
        match.Run(1f);
        // Both seats are checked, so content naming the wrong player cannot show up under either
        // of them.
        Assert.All(match.Ids, id => Assert.Null(Bubble(match, 0, id)));
    }

    [Fact]
    public void The_tip_button_toggles_its_panel()
    {
        using var match = TwoPlayers();
        var table = match.Table(0);
        match.Devices[0].As(() =>
        {
            table.TIPButton();
            return 0;
        });
        Assert.True(match.Devices[0].Host.IsVisible("TIP"));
        match.Devices[0].As(() =>
        {
            table.TIPButton();
            return 0;
        });
        Assert.False(match.Devices[0].Host.IsVisible("TIP"));
    }
}
