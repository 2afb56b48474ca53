/*
 * Builds the online game table as a tree of screen objects and hands the parts to
 * GameGUIController, which runs the match. Build creates the controller first, then the board,
 * then four seats whose parts go into the controller's arrays by seat number, and then the bars,
 * windows and chat. Seat 0 is the local player's. The order of creation matters twice: later
 * siblings are drawn over earlier ones, and the chat needs seat 0's bubble to exist. Parts shown
 * only at certain moments are built hidden, and the buttons call back into the controller.
 */
using System.Numerics;
using Dicemoor.Account;
using Dicemoor.Art;
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;
using Dicemoor.Platform.Rooms;
using Dicemoor.Scenes.Widgets;
using Dicemoor.Table;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.Game;

/// <summary>
/// "GameScene", the online game table: the top bar, the board, four seats with avatar, clock, name and
/// dice, the automatic-play indicator, the tip panel, the result window and the player-info window, all
/// wired to <see cref="GameGUIController"/>.
/// </summary>
public static class GameSceneBuilder
{
    public const string Name = "GameScene";

    /// <summary>
    /// Expects an empty root for the scene and builds it in one pass. The sequence below cannot be
    /// shuffled freely, since later steps read fields of gui and objects of the tree that earlier
    /// ones have filled.
    /// </summary>
    public static void Build(ScreenObject root)
    {
        var app = root.App;
        var sounds = SoundArt.Shared;
        // Null when no platform services are set; the same value goes to the controller, the
        // connection keeper, the board and the chat.
        var rooms = PlatformServices.Current?.Rooms;
        W.Background(root);
        root.CreateChild("GameInit").AddComponent<Online.GameInitScript>();

        // Created before the table, so the avatars lie under the board wherever the two overlap.
        var seatsLayer = root.CreateChild("Seats");
        seatsLayer.Rect.Stretch();

        var tableObject = root.CreateChild("GameGUIController");
        tableObject.Rect.Stretch();
        var gui = tableObject.AddComponent<GameGUIController>(g =>
        {
            g.rooms = rooms;
            g.myTurnSource = sounds.Turn;
            g.oppoTurnSource = sounds.Turn;
            g.WinSound = sounds.Win;
            // Gives both looks of a colour in one call: the single pawn and the joint of two.
            g.pawnPictures = colour => (PawnArt.Pawn(colour), PawnArt.Joint(colour));
        });
        tableObject.AddComponent<TableConnectionKeeper>(k => k.rooms = rooms);

        var table = root.CreateChild("Table");
        // Anchored to the top centre, so x is 0 and only the height is taken from the layout.
        // BuildSeat later places dice relative to this same centre, so the two must keep using
        // TableLayout.BoardCentre.
        table.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, TableLayout.BoardCentre.Y), new Vector2(TableLayout.BoardSize, TableLayout.BoardSize));
        var board = LudoBoardBuilder.Build(table, new BoardSetup
        {
            GameGui = tableObject,
            Rooms = rooms,
            Pictures = BoardDress.Pictures,
            Sounds = BoardDress.Sounds(sounds),
        });
        // The board is built with a reference to the controller's object, and the controller gets
        // the board's parts back here, so each side can reach the other.
        gui.ludoController = board.Controller;
        gui.ludoBoard = board.Frame.Child("BoardPicture");

        // Bubbles are drawn over the board and the dice.
        var bubblesLayer = root.CreateChild("ChatBubbles");
        bubblesLayer.Rect.Stretch();
        // Must run before ChatParts, which takes the bubble, its text and its picture from entry 0
        // of the controller's arrays.
        for (var seat = 0; seat < 4; seat++) BuildSeat(gui, seatsLayer, bubblesLayer, board, seat, sounds);

        TopBar(root, gui);
        gui.AutoTurnOn = AutoIndicator(root, gui);
        TipParts(root, gui);
        ChatParts(root, gui, rooms);
        gui.GameFinishWindow = ResultWindow(root, gui);
        gui.PlayerInfoWindow = PlayerInfoWindow(root);
        // Leaving through the friend parts taps the top bar's own button, so it passes the same
        // question about the stake. The button is looked up at the time of the call, and nothing
        // happens if it is not found.
        TableFriendParts.Build(root, gui, () => root.FindPath("TopBar/LeaveButton")?.GetComponent<Button>()?.Tap());
        gui.shareSheet = ShareDialog(root);
        gui.social = PlatformServices.Current?.Social;
        // Reads its state from gui in every frame, so it needs no further wiring here.
        root.AddComponent<GameKeyboard>(k => k.Table = gui);
    }

    /// <summary>
    /// The desktop's share sheet: the subject, the text and the saved picture, which can be copied (as its
    /// path: the clipboard holds text only) or shown in its folder.
    /// </summary>
    private static Action<string, string, string> ShareDialog(ScreenObject root)
    {
        var dialog = W.Dialog(root, "ShareDialog", GameGUIController.ShareSubject, new Vector2(900, 900));
        var body = dialog.Body;
        var text = W.Label(body, "Message", "", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(800, 240), 36, WidgetArt.Ink);
        text.Wrap = true;
        var file = W.Label(body, "File", "", new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(800, 50), 30, WidgetArt.Secondary);
        file.Ellipsis = true;
        var status = W.Label(body, "Status", "", new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(800, 50), 30, WidgetArt.Secondary);
        // Shared by the closures below: the returned action writes the path on each opening, and
        // both buttons read it when tapped. It is empty until the sheet has been opened once.
        var path = "";
        var copy = W.TextButton(body, "CopyImageButton", "Copy image", new Vector2(0.5f, 0f), new Vector2(-200, 470), new Vector2(360, 120));
        copy.OnTap.AddListener(() =>
        {
            root.App.Device.ClipboardText = path;
            status.Text = "Picture's path copied";
        });
        var open = W.TextButton(body, "OpenFolderButton", "Open folder", new Vector2(0.5f, 0f), new Vector2(200, 470), new Vector2(360, 120), ButtonStyle.Secondary);
        // GetDirectoryName gives null for a path with no parent folder, which is passed on as an
        // empty text. When the folder opens, the status line is cleared.
        open.OnTap.AddListener(() =>
            status.Text = Platform.Share.DesktopFolder.Open(Path.GetDirectoryName(path) ?? "") ? "" : "No file manager to open the folder");
        var close = W.TextButton(body, "CloseButton", "Close", new Vector2(0.5f, 0f), new Vector2(0, 610), new Vector2(360, 110), ButtonStyle.Light);
        close.OnTap.AddListener(dialog.Motion.Close);
        // The dialog is built once and refilled for each share. The status is emptied so that a
        // message from the last share does not show, and the dialog is moved to the end of its
        // siblings so that it opens over the other windows.
        return (picture, subject, message) =>
        {
            path = picture;
            dialog.Title.Text = subject;
            text.Text = message;
            file.Text = Path.GetFileName(picture);
            status.Text = "";
            dialog.Root.SetAsLastSibling();
            dialog.Root.SetActive(true);
        };
    }

    /// <summary>
    /// Builds one seat, 0 to 3, and files its parts under that number. The number also picks the
    /// dice, pawns and home column of the board, so the board must be complete, and the
    /// controller's arrays must have an entry for each seat.
    /// </summary>
    private static void BuildSeat(GameGUIController gui, ScreenObject layer, ScreenObject bubblesLayer, LudoBoard board, int seat, SoundArt sounds)
    {
        var centre = GameTableLayout.AvatarCentre(seat);
        var seatObject = layer.CreateChild($"Seat_{seat}");
        seatObject.Rect.Place(Vector2.Zero, centre, new Vector2(GameTableLayout.RingSize, GameTableLayout.RingSize));

        var frame = seatObject.CreateChild("MainObject");
        frame.Rect.Stretch();
        var avatar = frame.CreateChild("Avatar");
        avatar.Rect.Place(W.Centre, Vector2.Zero, new Vector2(GameTableLayout.AvatarSize, GameTableLayout.AvatarSize));
        avatar.AddComponent<Image>(i => i.Picture = AvatarArt.Empty);
        // The avatar is a picture first and a button second, so it keeps its full colour while the
        // button is disabled.
        var button = avatar.AddComponent<Button>(b => b.DimWhenDisabled = false);
        var ring = frame.CreateChild("Frame");
        ring.Rect.Place(W.Centre, Vector2.Zero, new Vector2(GameTableLayout.AvatarSize + 8, GameTableLayout.AvatarSize + 8));
        ring.AddComponent<Image>(i => i.Picture = UiArt.AvatarFrame);

        var clock = seatObject.CreateChild("Timer");
        clock.Rect.Stretch();
        clock.AddComponent<Image>(i => i.Picture = UiArt.ClockRing);
        clock.AddComponent<UpdatePlayerTimer>(t =>
        {
            // Seat 0 is the player at this device, so only that clock is marked as the own one.
            t.myTimer = seat == 0;
            t.audioSources = [sounds.WarningTick];
        });
        // The clock, the left-room sign, the crown, the place badge, the home lock and the bubble
        // are all built hidden; the seat's avatar, name and dice are not.
        clock.SetActive(false);

        var name = W.Label(seatObject, "Name", "", W.Centre, GameTableLayout.NameOffset, new Vector2(300, 48), 34, bold: true);
        name.Ellipsis = true;

        var left = seatObject.CreateChild("LeftRoom");
        left.Rect.Place(W.Centre, Vector2.Zero, new Vector2(90, 90));
        left.AddComponent<Image>(i => i.Picture = IconArt.Leave);
        left.SetActive(false);

        var crown = seatObject.CreateChild("Crown");
        crown.Rect.Place(W.Centre, new Vector2(0, -95), new Vector2(100, 80));
        crown.AddComponent<Image>(i => i.Picture = UiArt.Crown);
        crown.SetActive(false);

        var position = seatObject.CreateChild("Position");
        position.Rect.Place(W.Centre, new Vector2(62, 55), new Vector2(70, 70));
        position.AddComponent<Image>(i => i.Picture = UiArt.PlaceBadge(1));
        position.SetActive(false);

        seatObject.AddComponent<PlayerAvatarController>(a =>
        {
            a.Name = name.Owner;
            a.Avatar = avatar;
            a.Timer = clock;
            a.leftRoomObject = left;
            a.MainObject = frame;
            a.Crown = crown;
            a.Position = position;
            // Online places count from 1; entry 0 is never shown.
            a.PositionSprites = [UiArt.PlaceBadge(1), .. UiArt.PlaceBadges];
            a.PlayerLeftRoomAudio = sounds.Leave;
        });

        // The seat's pieces on the board: seat s plays the board's colour path s; only the pictures change colour.
        var dice = board.Dice[seat];
        // Turns a position on the screen into one measured from the board's centre, which the
        // dice's anchored position needs. For instance, a dice centre at (200, 1500) with the
        // board's centre at (540, 900) gives (-340, 600).
        var diceCentre = GameTableLayout.DiceCentre(seat) - TableLayout.BoardCentre;
        // The holder is the dice's first child: drawn under the face, hidden with the dice.
        var background = dice.CreateChild($"DiceBackground_{seat}");
        // Negative insets make the holder stand out 13 units beyond the dice on each side.
        background.Rect.Stretch(-13, -13, -13, -13);
        background.SetAsFirstSibling();
        dice.Rect.AnchoredPosition = diceCentre;
        var diceBackground = background.AddComponent<Image>(i => i.Picture = DiceHolder);

        // The lock covers the first square of the seat's home column, at 0.8 of the square's size,
        // so the square's edge stays visible around it.
        var homeColumnEntry = board.HomeColumns[seat][0];
        var homeLock = board.Frame.CreateChild($"HomeLock_{seat}");
        homeLock.Rect.Place(W.Centre, homeColumnEntry.Rect.AnchoredPosition, homeColumnEntry.Rect.SizeDelta * 0.8f);
        homeLock.AddComponent<Image>(i => i.Picture = IconArt.Lock);
        homeLock.SetActive(false);
        // Under the pawns, over the squares.
        homeLock.SetSiblingIndex(board.Pawns[0][0].SiblingIndex);

        var bubble = bubblesLayer.CreateChild($"ChatBubble_{seat}");
        // Seats 0 and 1 have their bubble to the right, seats 2 and 3 to the left. The bubble is
        // 280 wide and its centre lies 200 from the avatar's, so its near edge is 60 from the
        // avatar's centre. The picture chosen below follows the same split and has to change with
        // it.
        bubble.Rect.Place(Vector2.Zero, centre + new Vector2(seat is 0 or 1 ? 200 : -200, -110), new Vector2(280, 120));
        bubble.AddComponent<Image>(i => i.Picture = seat is 0 or 1 ? UiArt.ChatBubbleLeft : UiArt.ChatBubbleRight);
        var bubbleText = W.Label(bubble, "Text", "", W.Centre, Vector2.Zero, new Vector2(250, 90), 32, WidgetArt.Ink).Owner;
        var bubbleImage = bubble.CreateChild("Image");
        bubbleImage.Rect.Place(W.Centre, new Vector2(0, -6), new Vector2(96, 96));
        bubbleImage.AddComponent<Image>();
        bubble.AddComponent<Animator>(a => a.AddState(ChatBubble.Animation()));
        bubble.SetActive(false);

        var pawns = board.Pawns[seat];
        // From here on everything is filed by seat number, and the entries of one seat must belong
        // together: the controller finds a player's clock, dice, pawns and bubble by the same
        // index.
        gui.Players[seat] = seatObject;
        gui.PlayersTimers[seat] = clock;
        gui.PlayersDices[seat] = dice;
        gui.PlayersPawns[seat].objectsArray = [.. pawns];
        // Each pawn carries two pictures as children, one for a single pawn and one for a joint.
        // They are collected in the pawns' order, so entry i of all three arrays is the same pawn.
        gui.playersPawnsColors[seat].objectsArray = [.. pawns.Select(p => p.Child("PawnTop"))];
        gui.playersPawnsMultiple[seat].objectsArray = [.. pawns.Select(p => p.Child("PawnTopMultiple"))];
        gui.HomeLockObjects[seat] = homeLock;
        gui.diceBackgrounds[seat] = diceBackground;
        // The own avatar does not open a player window, so entry 0 is null and code that walks
        // this array has to allow for it.
        gui.PlayersAvatarsButton[seat] = seat == 0 ? null : button;
        gui.PlayersChatBubbles[seat] = bubble;
        // This is the label's object, not the label, since the array holds screen objects.
        gui.PlayersChatBubblesText[seat] = bubbleText;
        gui.PlayersChatBubblesImage[seat] = bubbleImage;
    }

    /// <summary>
    /// One picture serves all four seats, and each seat's Image gives the colour through its tint.
    /// The plate is white, so multiplying shows the tint unchanged. The shadow takes the tint with
    /// its alpha set to 1, so it keeps its own 0.3 opacity even if the tint is see-through.
    /// </summary>
    private static readonly Picture DiceHolder = new VectorPicture("dice-holder", new Vector2(136, 136), (c, r, ctx) =>
    {
        c.SoftShadow(r.Inflate(-6), 28, new Vector2(0, 6), 12, Color.Black.WithAlpha(0.3f).Multiply(ctx.Tint.WithAlpha(1f)));
        c.FillRoundedRect(r.Inflate(-4), 28, Color.White.Multiply(ctx.Tint));
    });

    private static void TopBar(ScreenObject root, GameGUIController gui)
    {
        var bar = root.CreateChild("TopBar");
        bar.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1080, 160));
        var leave = W.IconButton(bar, "LeaveButton", IconArt.Leave, new Vector2(0f, 0.5f), new Vector2(90, 0), 110);
        // Hung on the bar's parent, not on the bar, so the dialog belongs to the whole table and
        // not to the strip at the top. Its text is left empty and filled when the button is
        // tapped.
        var confirm = W.Confirm(bar.Parent!, "ConfirmLeaveDialog", "Leave the table?", "", "Leave", () => gui.LeaveGame(false));
        // Relies on the dialog's body having a child named "Message" with a label; if that name
        // changes, building the scene fails here.
        var message = confirm.Body.Find("Message")!.GetComponent<TextLabel>()!;
        leave.OnTap.AddListener(() =>
        {
            // Once the local player has finished, leaving loses nothing: the result window opens.
            if (gui.iFinished || gui.FinishWindowActive)
            {
                gui.LeaveGame(false);
                return;
            }
            // Written at each tap, because the stake is read from the game manager at that moment;
            // when the scene is built it may not be the one being played for.
            message.Text = "The stake of " + CoinTexts.Number(GameManager.Instance.payoutCoins) + " coins stays on the table and the match counts as lost.";
            confirm.Root.SetAsLastSibling();
            confirm.Root.SetActive(true);
        });

        // The table's two share buttons: a screenshot of the table, and the link for a social-network sign-in.
        var shot = W.IconButton(bar, "ShareScreenShotButton", IconArt.Share, new Vector2(1f, 0.5f), new Vector2(-90, 0), 100);
        shot.OnTap.AddListener(gui.ShareScreenShot);
        var link = W.IconButton(bar, "FacebookShareButton", IconArt.Social, new Vector2(1f, 0.5f), new Vector2(-210, 0), 100);
        link.OnTap.AddListener(gui.FacebookShare);
        // Decided once, while the scene is built, from the stored kind of sign-in.
        link.Owner.SetActive(root.App.Store.GetString(PlayFabManager.LoggedTypeKey) == PlayFabManager.FacebookType);

        // The first box takes the second's place when there is no second prize, so the second sits in the middle.
        (gui.firstPrizeObject, gui.firstPrizeText) = PrizeBox(bar, "FirstPrize", UiArt.PrizeFirst, new Vector2(-250, 0));
        (gui.SecondPrizeObject, gui.secondPrizeText) = PrizeBox(bar, "SecondPrize", UiArt.PrizeSecond, Vector2.Zero);
    }

    /// <summary>
    /// Boxes are 230 wide: the first, centred at -250, ends at -135 and the second, centred at 0,
    /// begins at -115, which leaves 20 between them. The text is returned as an object because the
    /// controller's fields hold objects.
    /// </summary>
    private static (ScreenObject Box, ScreenObject Text) PrizeBox(ScreenObject bar, string name, Picture badge, Vector2 position)
    {
        var box = W.Panel(bar, name, W.Centre, position, new Vector2(230, 110), dark: true);
        var icon = box.CreateChild("Badge");
        icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(76, 76));
        icon.AddComponent<Image>(i => i.Picture = badge);
        var text = W.Label(box, "Amount", "0", new Vector2(1f, 0.5f), new Vector2(-72, 0), new Vector2(130, 60), 36, Palette.Gold, bold: true);
        return (box, text.Owner);
    }

    /// <summary>Shown while the local player's automatic play is on; switching it off gives the dice back.</summary>
    private static ScreenObject AutoIndicator(ScreenObject root, GameGUIController gui)
    {
        var indicator = W.Panel(root, "AutoTurnOn", new Vector2(0.5f, 0f), new Vector2(0, 1725), new Vector2(520, 110), dark: true);
        var row = indicator.CreateChild("Row");
        row.Rect.Stretch();
        var icon = row.CreateChild("Icon");
        icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(76, 76));
        icon.AddComponent<Image>(i => i.Picture = IconArt.AutoPlay);
        var toggleObject = row.CreateChild("Switch");
        toggleObject.Rect.Place(new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(120, 64));
        var on = toggleObject.CreateChild("On");
        on.Rect.Stretch();
        on.AddComponent<Image>(i => i.Picture = UiArt.ToggleOn);
        var off = toggleObject.CreateChild("Off");
        off.Rect.Stretch();
        off.AddComponent<Image>(i => i.Picture = UiArt.ToggleOff);
        // The two pictures lie exactly over each other, and the toggle shows the one that fits its
        // state.
        var toggle = toggleObject.AddComponent<Toggle>(t => { t.Graphic = on; t.OffGraphic = off; });
        // Starts switched on, since the indicator is only seen while automatic play runs. Setting
        // it silently and before the listener is added keeps AutoSwitchChanged from being called
        // during the build.
        toggle.SetWithoutNotify(true);
        toggle.OnValueChanged.AddListener(gui.AutoSwitchChanged);
        W.Label(row, "Label", "Auto play", W.Centre, new Vector2(-10, 0), new Vector2(240, 60), 36, bold: true);
        indicator.SetActive(false);
        return indicator;
    }

    private static void TipParts(ScreenObject root, GameGUIController gui)
    {
        var tipButton = W.IconButton(root, "TIPButton", IconArt.Info, new Vector2(1f, 0f), new Vector2(-90, 1720), 100);
        tipButton.OnTap.AddListener(gui.TIPButton);
        // The button and the panel both start hidden. The button only toggles the panel through
        // the controller, which also decides when either may appear.
        tipButton.Owner.SetActive(false);
        var tip = W.Panel(root, "TIP", new Vector2(0.5f, 0f), new Vector2(0, 1830), new Vector2(760, 150));
        W.Label(tip, "Text", "You have finished! The others play on for the places.\nLeave for the results, or stay and watch.",
            W.Centre, Vector2.Zero, new Vector2(720, 130), 30, WidgetArt.Ink);
        tip.SetActive(false);
        gui.TIPButtonObject = tipButton.Owner;
        gui.TIPObject = tip;
    }

    /// <summary>
    /// Twelve cells of 82 make 984, which fits the 992 left inside the 1040-wide window after its
    /// padding. More columns or wider cells would run over the edge.
    /// </summary>
    private const int EmojiColumns = 12;
    /// <summary>
    /// The window's lower edge is at 1650, and the chat button, centred at 1720 and 100 high,
    /// begins at 1670, so 20 stay free between them.
    /// </summary>
    private const float ChatPadding = 24, ChatWindowBottom = 1650;
    private static readonly Vector2 PhraseCell = new(330, 78), EmojiCell = new(82, 82);

    /// <summary>The chat button at the bottom left and the chat window above it, wired to the own seat's bubble.</summary>
    private static void ChatParts(ScreenObject root, GameGUIController gui, IRoomService? rooms)
    {
        var chatButton = W.TextButton(root, "ChatButton", GameGUIController.ChatClosedText, new Vector2(0f, 0f), new Vector2(120, 1720),
            new Vector2(200, 100), ButtonStyle.Gold, 40);
        chatButton.OnTap.AddListener(gui.ShowHideChatWindow);

        var window = W.Panel(root, "ChatWindow", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1040, 400));
        var phrases = window.CreateChild("Phrases");
        var emoji = window.CreateChild("Emoji");
        // The window controller makes the buttons itself with the two factories below and then
        // calls arrange, so the sizes and places of the chat are all decided in this class.
        window.AddComponent<ChatWindowController>(c =>
        {
            c.rooms = rooms;
            c.gridView = phrases;
            c.horizontalEmojiView = emoji;
            // The name uses the number of children before the button is added, so the first is
            // "Phrase0". The position is zero because ArrangeChat sets it afterwards. Taking 8 off
            // the cell leaves a gap between neighbours.
            c.ChatMessageButtonPrefab = (parent, phrase) =>
                W.TextButton(parent, "Phrase" + parent.Children.Count, phrase, Vector2.Zero, Vector2.Zero, PhraseCell - new Vector2(8, 8), ButtonStyle.Light, 28);
            c.ChatEmojiButtonPrefab = (parent, picture) =>
                W.IconButton(parent, "Emoji" + parent.Children.Count, picture, Vector2.Zero, Vector2.Zero, EmojiCell.X - 10);
            c.arrange = (phraseButtons, emojiButtons) => ArrangeChat(window, phrases, emoji, phraseButtons, emojiButtons);
            // The window controller and the table controller get the same caption object, so
            // either can change what the button says.
            c.ChatButton = chatButton.Owner.Child("Text");
            c.chatWindow = window;
            // Only the own bubble is given to the window; the bubbles of the other seats stay with
            // the table controller.
            c.myChatBubble = gui.PlayersChatBubbles[0];
            c.myChatBubbleText = gui.PlayersChatBubblesText[0];
            c.myChatBubbleImage = gui.PlayersChatBubblesImage[0];
        });
        window.SetActive(false);
        gui.ChatWindow = window;
        gui.ChatButton = chatButton.Owner.Child("Text");
    }

    /// <summary>Phrases in a grid, the emoji in rows under them, the window grown upwards from above the chat button.</summary>
    private static void ArrangeChat(ScreenObject window, ScreenObject phrases, ScreenObject emoji, IReadOnlyList<Button> phraseButtons, IReadOnlyList<Button> emojiButtons)
    {
        // The width is fixed by the window as built, and only the height follows from the number
        // of buttons.
        var width = window.Rect.SizeDelta.X - 2 * ChatPadding;
        // Here 992 / 330 is cut down to 3 columns. The window must stay at least 378 wide (one
        // cell and both paddings), or the result is 0 and Grid divides by zero.
        var phraseColumns = (int)(width / PhraseCell.X);
        var phraseHeight = Grid(phraseButtons, phraseColumns, PhraseCell);
        var emojiHeight = Grid(emojiButtons, EmojiColumns, EmojiCell);
        phrases.Rect.Place(Vector2.Zero, new Vector2(ChatPadding + width / 2, ChatPadding + phraseHeight / 2), new Vector2(phraseColumns * PhraseCell.X, phraseHeight));
        // One padding above the phrases and one between them and the emoji.
        var emojiTop = 2 * ChatPadding + phraseHeight;
        emoji.Rect.Place(Vector2.Zero, new Vector2(ChatPadding + width / 2, emojiTop + emojiHeight / 2), new Vector2(EmojiColumns * EmojiCell.X, emojiHeight));
        // With 10 phrases and 24 emoji the phrases take 4 rows, 312, and the emoji 2 rows, 164. So
        // emojiTop is 48 + 312 = 360 and the height is 360 + 164 + 24 = 548.
        var height = emojiTop + emojiHeight + ChatPadding;
        // Place takes the centre, so half the height is taken off the fixed lower edge: a window
        // 548 high is centred at 1376, and a taller one grows upwards only.
        window.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, ChatWindowBottom - height / 2), new Vector2(window.Rect.SizeDelta.X, height));
    }

    /// <summary>Places buttons row by row from the container's top left; returns the rows' height.</summary>
    private static float Grid(IReadOnlyList<Button> buttons, int columns, Vector2 cell)
    {
        // Half a cell is added to reach the middle: in three phrase columns, button 4 is in column
        // 1 and row 1, at (495, 117). Both divisions are of whole numbers, and a button keeps its
        // own size.
        for (var i = 0; i < buttons.Count; i++)
            buttons[i].Owner.Rect.Place(Vector2.Zero, new Vector2((i % columns + 0.5f) * cell.X, (i / columns + 0.5f) * cell.Y), buttons[i].Owner.Rect.SizeDelta);
        // Whole-number division rounded up: 7 buttons in 3 columns give 9 / 3 = 3 rows. An empty
        // list gives 0 rows and no height.
        return (buttons.Count + columns - 1) / columns * cell.Y;
    }

    private static ScreenObject ResultWindow(ScreenObject root, GameGUIController gui)
    {
        // The rows stand at 250, 400, 550 and 700. Three and a half steps reach 775, just past the
        // last row's lower edge at 765, and the footer adds 500, so the full panel is 1275 high.
        const float firstRowY = 250, rowStep = 150, footerHeight = 500;
        var holder = root.CreateChild("GameFinishWindow");
        holder.Rect.Stretch();
        var dialog = W.Dialog(holder, "Window", "Results", new Vector2(920, firstRowY + 3.5f * rowStep + footerHeight));
        var window = dialog.Root;
        var panel = dialog.Panel;
        // The window's close button leaves the table just as Menu does, so the results cannot be
        // put away to go on watching.
        dialog.Close.OnTap.AddListener(() => gui.LeaveGame(true));

        var controller = holder.AddComponent<GameFinishWindowController>(c =>
        {
            // The controller gets the same three measures the rows are placed with, so the height
            // it works out for fewer rows agrees with this layout.
            c.Window = window;
            c.panel = panel;
            c.firstRowY = firstRowY;
            c.rowStep = rowStep;
            c.footerHeight = footerHeight;
        });
        // The rows are added from first place to last, so entry 0 of each list is place 1. The
        // lists are filled side by side and must keep the same length and order.
        for (var place = 1; place <= 4; place++)
        {
            var row = panel.CreateChild($"Place{place}");
            row.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, firstRowY + (place - 1) * rowStep), new Vector2(800, 130));
            row.AddComponent<Image>(i => i.Picture = UiArt.Row);
            // Created as the row's first child, so the badge, avatar and name are drawn over it.
            var highlight = row.CreateChild("Highlight");
            highlight.Rect.Stretch();
            highlight.AddComponent<Image>(i => i.Picture = UiArt.RowHighlight);
            highlight.SetActive(false);
            var badge = row.CreateChild("Badge");
            badge.Rect.Place(new Vector2(0f, 0.5f), new Vector2(75, 0), new Vector2(90, 90));
            badge.AddComponent<Image>(i => i.Picture = UiArt.PlaceBadge(place));
            var avatar = row.CreateChild("Avatar");
            avatar.Rect.Place(new Vector2(0f, 0.5f), new Vector2(190, 0), new Vector2(104, 104));
            var image = avatar.AddComponent<Image>(i => i.Picture = AvatarArt.Empty);
            // The crown belongs to the winner's row as part of the layout, so it is never switched
            // on or off here.
            if (place == 1)
            {
                var crown = row.CreateChild("Crown");
                crown.Rect.Place(new Vector2(0f, 0.5f), new Vector2(190, -62), new Vector2(70, 56));
                crown.AddComponent<Image>(i => i.Picture = UiArt.Crown);
            }
            var name = W.Label(row, "PlayerName", "", new Vector2(0f, 0.5f), new Vector2(510, 0), new Vector2(500, 90), 46, WidgetArt.Ink, bold: true, align: TextAlign.Left);
            name.Ellipsis = true;
            controller.AvatarsMain.Add(row);
            controller.AvatarsImage.Add(image);
            controller.Names.Add(name);
            controller.Backgrounds.Add(highlight);
            controller.placeIndicators.Add(badge);
        }

        // The footer hangs from the panel's bottom edge, so it follows the panel as it shrinks to the rows shown.
        var bottom = new Vector2(0.5f, 1f);
        // The note's upper edge lies 445 above the panel's bottom, inside the 500 kept for the
        // footer, so it stays clear of the last row.
        var note = W.Label(panel, "EndedEarly", "", bottom, new Vector2(0, -420), new Vector2(820, 50), 34, WidgetArt.Secondary);
        note.Ellipsis = true;
        note.Owner.SetActive(false);
        controller.endedEarlyText = note;
        // The first prize comes first in both lists, so entry 0 is always the winner's amount and
        // entry 1 the second's.
        for (var prize = 0; prize < 2; prize++)
        {
            var box = panel.CreateChild(prize == 0 ? "FirstPrize" : "SecondPrize");
            box.Rect.Place(bottom, new Vector2(prize == 0 ? -210 : 210, -300), new Vector2(380, 110));
            box.AddComponent<Image>(i => i.Picture = UiArt.Row);
            var badge = box.CreateChild("Badge");
            badge.Rect.Place(new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(76, 76));
            badge.AddComponent<Image>(i => i.Picture = prize == 0 ? UiArt.PrizeFirst : UiArt.PrizeSecond);
            var coin = box.CreateChild("Coin");
            coin.Rect.Place(new Vector2(0f, 0.5f), new Vector2(125, 0), new Vector2(50, 50));
            coin.AddComponent<Image>(i => i.Picture = UiArt.Coin);
            var amount = W.Label(box, "Amount", "0", new Vector2(1f, 0.5f), new Vector2(-112, 0), new Vector2(204, 70), 40, WidgetArt.Ink, bold: true);
            controller.PrizeMainObjects.Add(box);
            controller.prizeText.Add(amount);
        }

        var menu = W.TextButton(panel, "MenuButton", "Menu", bottom, new Vector2(0, -130), new Vector2(300, 140));
        menu.OnTap.AddListener(() => gui.LeaveGame(true));
        var share = W.TextButton(panel, "ShareButton", "Share", bottom, new Vector2(-290, -130), new Vector2(240, 120), ButtonStyle.Gold, 38);
        share.OnTap.AddListener(gui.ShareScreenShot);
        // The link share is only for a player signed in with the social network.
        var post = W.TextButton(panel, "PostLinkButton", "Post link", bottom, new Vector2(290, -130), new Vector2(240, 120), ButtonStyle.Secondary, 38);
        post.OnTap.AddListener(gui.FacebookShare);
        post.Owner.SetActive(root.App.Store.GetString(PlayFabManager.LoggedTypeKey) == PlayFabManager.FacebookType);
        // The holder is returned, not the dialog, because the controller component sits on it; the
        // dialog inside is reached through the controller's Window.
        return holder;
    }

    /// <summary>
    /// Builds the window empty; the values are filled in by PlayerInfoController, so one window
    /// serves whichever player is looked at.
    /// </summary>
    private static ScreenObject PlayerInfoWindow(ScreenObject root)
    {
        var holder = root.CreateChild("PlayerInfoWindow");
        holder.Rect.Stretch();
        var dialog = W.Dialog(holder, "Window", "Player", new Vector2(900, 1200));
        var body = dialog.Body;
        var avatar = body.CreateChild("Avatar");
        avatar.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(200, 200));
        var image = avatar.AddComponent<Image>(i => i.Picture = AvatarArt.Empty);
        var name = W.Label(body, "PlayerName", "", new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(800, 70), 48, WidgetArt.Ink, bold: true);
        name.Ellipsis = true;

        // The position in this list is the link between a caption and its value: the wiring below
        // uses fixed indexes. A line put in or moved here needs those indexes changed too, or
        // numbers appear under the wrong caption.
        var labels = new[] { "Coins", "Games played", "Games won", "Win rate", "Two-player wins", "Four-player wins", "Total earnings" };
        var values = new TextLabel[labels.Length];
        var captions = new TextLabel[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            // The lines are 82 apart, from 350 for the first to 842 for the seventh, so another
            // line needs room below that in the 1200-high dialog.
            var y = 350 + i * 82;
            captions[i] = W.Label(body, $"Caption{i}", labels[i], new Vector2(0f, 0f), new Vector2(230, y), new Vector2(440, 60), 36, WidgetArt.Secondary, align: TextAlign.Left);
            values[i] = W.Label(body, $"Value{i}", "", new Vector2(1f, 0f), new Vector2(-170, y), new Vector2(300, 60), 38, WidgetArt.Ink, bold: true, align: TextAlign.Right);
        }
        holder.AddComponent<PlayerInfoController>(p =>
        {
            p.window = dialog.Root;
            p.avatar = image;
            p.playername = name;
            p.CurrentMoneyValue = values[0];
            p.GamesPlayedValue = values[1];
            p.GamesWonValue = values[2];
            p.WinRateValue = values[3];
            p.TwoPlayerWinsValue = values[4];
            p.FourPlayerWinsValue = values[5];
            // The only caption handed over with its value, so the controller can reach both halves
            // of the four-player line.
            p.FourPlayerWinsText = captions[5];
            p.TotalEarningsValue = values[6];
        });
        return holder;
    }
}
