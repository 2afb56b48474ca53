/*
 * Builds the menu's way into a match and hands the pieces to their controllers. BuildTableChoice
 * makes the rules and stake dialog around a GameConfigrationController, returns that controller,
 * and calls BuildCodeDialog for joining a private room. BuildWaitingScreen makes the screen shown
 * while seats fill, with ControlAvatars in charge, and BuildSeat fills that controller's arrays
 * one slot at a time. Both public methods also store their screens in the InitMenuScript they are
 * given, so the menu can open them. Spinner turns the ring of a seat that is still searching.
 */
using System.Numerics;
using Dicemoor.Account;
using Dicemoor.Art;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Online;
using Dicemoor.Scenes.Widgets;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.Menu;

/// <summary>The table choice, the join-by-code dialog and the waiting screen of the menu.</summary>
internal static class MatchScreens
{
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The menu receives the dialog's root and title, and the controller holds the same title
    /// label, so a text set through either one shows in the same place.
    /// </summary>
    public static GameConfigrationController BuildTableChoice(ScreenObject root, InitMenuScript menu)
    {
        var d = W.Dialog(root, "GameConfigurationScreen", "Two Players", new Vector2(940, 1180));
        // The controller is attached before most of its widgets exist, because their taps need it
        // as a target. Its remaining fields are filled in step by step below, so it must not rely
        // on them while it is being attached.
        var config = d.Root.AddComponent<GameConfigrationController>(c => c.TitleText = d.Title);

        W.Label(d.Body, "ModeLabel", "Rules", Top, new Vector2(0, 40), new Vector2(800, 60), 40f, WidgetArt.Secondary, bold: true);
        // One shared group ties the three choices together; a toggle built without it would stand
        // outside the choice.
        var group = new ToggleGroup();
        string[] names = ["Classic", "Master", "Quick"];
        var toggles = new Toggle[3];
        // The offset (i - 1) * 280 puts the toggles at -280, 0 and 280; at 260 wide they leave
        // gaps of 20. The position in names is also the index in config.Toggles, so reordering the
        // names changes which rule an index means.
        for (var i = 0; i < 3; i++)
            toggles[i] = W.ChoiceToggle(d.Body, names[i] + "Toggle", names[i], Top, new Vector2((i - 1) * 280, 140), new Vector2(260, 110), group);
        config.Toggles = toggles;

        W.Label(d.Body, "StakeLabel", "Stake", Top, new Vector2(0, 260), new Vector2(800, 60), 40f, WidgetArt.Secondary, bold: true);
        var stake = W.Panel(d.Body, "Stake", Top, new Vector2(0, 380), new Vector2(420, 130), dark: true);
        var coin = stake.CreateChild("Coin");
        coin.Rect.Place(new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(84, 84));
        coin.AddComponent<Image>(i => i.Picture = UiArt.Coin);
        config.bidText = W.Label(stake, "BidText", "500", Centre, new Vector2(40, 0), new Vector2(260, 90), 64f, Palette.Gold, bold: true);
        config.MinusButton = W.TextButton(d.Body, "MinusButton", "-", Top, new Vector2(-320, 380), new Vector2(140, 130), ButtonStyle.Secondary, 72f);
        config.MinusButton.OnTap.AddListener(config.DecreaseBid);
        config.PlusButton = W.TextButton(d.Body, "PlusButton", "+", Top, new Vector2(320, 380), new Vector2(140, 130), ButtonStyle.Secondary, 72f);
        config.PlusButton.OnTap.AddListener(config.IncreaseBid);
        // The note's owner is kept, not its label, since the controller only has to show or hide
        // the fixed text.
        config.cannotAffordNote = W.Label(d.Body, "CannotAfford", "Not enough coins for this stake", Top, new Vector2(0, 490),
            new Vector2(800, 50), 32f, Palette.Danger, bold: true).Owner;

        var start = W.TextButton(d.Body, "StartButton", "Play", Top, new Vector2(0, 620), new Vector2(600, 150));
        // The label is found by the child name "Text" inside the button. If that name changed,
        // startLabel would quietly become null instead of failing here.
        config.startLabel = start.Owner.Find("Text")?.GetComponent<TextLabel>();
        d.Motion.DefaultButton = start;
        start.OnTap.AddListener(() =>
        {
            // The game type is read at the tap, not when the dialog is built, because the same
            // dialog serves several types. For a private table the room has to be marked as
            // created by this player before startGame runs.
            if (GameManager.Instance.type == MyGameType.Private) config.setCreatedProvateRoom();
            config.startGame();
        });

        var join = d.Body.CreateChild("PrivateRoomJoin");
        join.Rect.Place(Top, new Vector2(0, 800), new Vector2(860, 150));
        W.TextButton(join, "JoinByCodeButton", "Join with a code", Centre, Vector2.Zero, new Vector2(600, 130), ButtonStyle.Gold, 40f);
        // The join area starts hidden and is given to the controller, which decides when it shows.
        // Its button is a child, so it appears and disappears with it.
        join.SetActive(false);
        config.privateRoomJoin = join;

        menu.GameConfigurationScreen = d.Root;
        menu.GameConfigurationTitle = d.Title;

        var code = BuildCodeDialog(root, config);
        // The button is wired only here because its listener needs the code dialog, which in turn
        // needs the finished config. The lookup goes by name and must succeed: renaming the button
        // in one place alone makes this line throw.
        join.Find("JoinByCodeButton")!.GetComponent<Button>()!.OnTap.AddListener(() =>
        {
            // Moving the dialog to the end of its siblings puts it in front of the table choice,
            // which shares its parent.
            code.SetAsLastSibling();
            code.SetActive(true);
        });
        return config;
    }

    private static ScreenObject BuildCodeDialog(ScreenObject root, GameConfigrationController config)
    {
        // The failure dialog is built first because the code dialog's controller takes its root.
        // Its OK closes only itself, so the player comes back to whatever lies beneath.
        var failed = W.Dialog(root, "JoinFailedDialog", "Room not found", new Vector2(860, 620), error: true);
        W.Label(failed.Body, "Text", "No private room has this code.", Top, new Vector2(0, 110), new Vector2(760, 100), 38f, WidgetArt.Ink).Wrap = true;
        W.TextButton(failed.Body, "OkButton", "OK", Top, new Vector2(0, 300), new Vector2(400, 130)).OnTap.AddListener(failed.Motion.Close);

        var d = W.Dialog(root, "PrivateCodeDialog", "Room code", new Vector2(880, 760));
        // Input is limited to digits and to RoomCodeLength characters. The prompt and the hint
        // below spell out the number 8 themselves, so they have to be changed along with the
        // constant.
        var input = W.InputBox(d.Body, "CodeInput", "8-digit code", Top, new Vector2(0, 90), new Vector2(640, 120), InputContent.Integer, RoomCodeLength);
        var hint = W.Label(d.Body, "ConfirmationText", "Enter all 8 digits", Top, new Vector2(0, 200), new Vector2(760, 56), 34f, WidgetArt.Secondary).Owner;
        var join = W.TextButton(d.Body, "JoinButton", "Join", Top, new Vector2(0, 400), new Vector2(500, 140));
        d.Motion.DefaultButton = join;
        // The join button has no listener here. The controller gets it together with the field and
        // the hint, so checking the code and reacting to the tap are both its work.
        d.Root.AddComponent<EnterPrivateCodeDialogController>(c =>
        {
            c.field = input;
            c.confirmationText = hint;
            c.join = join;
            c.GameConfiguration = config;
            c.failedDialog = failed.Root;
        });
        return d.Root;
    }

    /// <summary>
    /// Taken from the online messages' own constant, so the input limit follows the length used for
    /// room codes there.
    /// </summary>
    private const int RoomCodeLength = Online.Messages.RoomProperties.PrivateCodeLength;

    // Slot 0 sits above the player (the only opponent of a two-player table), slots 1 and 2 at the sides.
    private static readonly Vector2[] SeatPositions = [new(0, 560), new(-320, 960), new(320, 960)];

    /// <summary>
    /// Order matters here: ControlAvatars is attached before the seats and buttons that write to it
    /// or call it, and the screen is hidden only after everything is connected.
    /// </summary>
    public static void BuildWaitingScreen(ScreenObject root, InitMenuScript menu)
    {
        var screen = root.CreateChild("MatchPlayersCanvas");
        screen.Rect.Stretch();
        // The background also takes taps, so the menu behind the waiting screen cannot be used
        // through it.
        screen.AddComponent<Image>(i => { i.Picture = WidgetArt.Background; i.BlocksTaps = true; });
        var heading = W.Label(screen, "Heading", "Finding players", Top, new Vector2(0, 250), new Vector2(900, 110), 80f, Palette.Gold, bold: true);
        heading.Outline = Palette.Ink;
        var table = W.Label(screen, "TableText", "", Top, new Vector2(0, 350), new Vector2(900, 56), 38f, Palette.Line, bold: true);
        // The lower half tells what the match is worth while the seats fill.
        var prizePanel = W.Panel(screen, "Prizes", Top, new Vector2(0, 1640), new Vector2(860, 110), dark: true);
        var coin = prizePanel.CreateChild("Coin");
        coin.Rect.Place(new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(64, 64));
        coin.AddComponent<Image>(i => i.Picture = UiArt.Coin);
        var prizes = W.Label(prizePanel, "PrizeText", "", Centre, new Vector2(40, 0), new Vector2(720, 60), 36f, Palette.Gold, bold: true);
        screen.AddComponent<WaitingScreenInfo>(w =>
        {
            w.heading = heading;
            w.table = table;
            w.prizes = prizes;
            w.prizePanel = prizePanel;
        });

        var me = screen.CreateChild("MyAvatar");
        me.Rect.Place(Top, new Vector2(0, 1000), new Vector2(300, 300));
        var meImage = me.AddComponent<Image>(i => i.Picture = AvatarArt.Avatar(0));
        var meFrame = me.CreateChild("Frame");
        // Negative insets push the edges outward: the frame stands 10 units beyond the 300-unit
        // avatar on each side and measures 320.
        meFrame.Rect.Stretch(-10, -10, -10, -10);
        meFrame.AddComponent<Image>(i => i.Picture = UiArt.AvatarFrameActive);
        var myName = W.Label(me, "Name", "", new Vector2(0.5f, 1f), new Vector2(0, 50), new Vector2(500, 60), 44f, bold: true);
        myName.Ellipsis = true;

        var sounds = SoundArt.Shared;
        var control = screen.AddComponent<ControlAvatars>(c =>
        {
            c.matchPlayersCanvas = screen;
            c.playerJoin = sounds.Join;
            c.playerLeft = sounds.Leave;
            c.myName = myName;
        });
        // Three opponent seats are built whatever the table size. A two-player table uses slot 0
        // alone, so the others are for the controller to hide.
        for (var i = 0; i < 3; i++) BuildSeat(screen, control, i);

        var code = W.Panel(screen, "RoomCode", Top, new Vector2(0, 1420), new Vector2(900, 200), dark: true);
        W.Label(code, "Caption", "Room code", Top, new Vector2(0, 40), new Vector2(800, 50), 34f, Palette.Line);
        control.RoomIDText = W.Label(code, "RoomIDText", "Fetching...", Top, new Vector2(0, 120), new Vector2(860, 100), 72f, Palette.Gold, bold: true);
        // The code, Share and Start sit in one panel, so switching this object shows or hides the
        // private-room controls together.
        control.RoomIDObject = code;
        var share = W.TextButton(code, "ShareButton", "Share", new Vector2(0.5f, 1f), new Vector2(-200, 100), new Vector2(360, 120), ButtonStyle.Secondary, 40f);
        share.OnTap.AddListener(control.ShareCode);
        control.startButtonPrivate = W.TextButton(code, "StartButton", "Start", new Vector2(0.5f, 1f), new Vector2(200, 100), new Vector2(360, 120), ButtonStyle.Primary, 40f);
        control.startButtonPrivate.OnTap.AddListener(control.StartGamePrivate);
        control.shareNotice = W.Label(screen, "ShareNotice", "", Top, new Vector2(0, 1270), new Vector2(900, 50), 34f, Palette.Gold, bold: true);

        // Cancel and Leave room take the same spot but call different methods. The controller
        // keeps both owners, so that it can choose which of the two is visible.
        var back = W.TextButton(screen, "BackButton", "Cancel", Top, new Vector2(0, 1790), new Vector2(420, 120), ButtonStyle.Danger);
        back.OnTap.AddListener(control.cancelMatching);
        control.cancelGameButton = back.Owner;
        var leave = W.TextButton(screen, "CancelButton", "Leave room", Top, new Vector2(0, 1790), new Vector2(420, 120), ButtonStyle.Danger);
        leave.OnTap.AddListener(control.CancelWaitingForPlayer);
        control.CancelButton = leave.Owner;

        // Built under the root, not under the waiting screen, so deactivating the screen does not
        // take the message away with it.
        var failed = W.Dialog(root, "FailedToJoinRoomWindow", "Room closed", new Vector2(860, 620), error: true);
        W.Label(failed.Body, "Text", "This room is no longer open.", Top, new Vector2(0, 110), new Vector2(760, 100), 38f, WidgetArt.Ink).Wrap = true;
        W.TextButton(failed.Body, "OkButton", "OK", Top, new Vector2(0, 300), new Vector2(400, 130)).OnTap.AddListener(() =>
        {
            // Confirming also leaves the waiting screen, since there is no room left to wait for.
            failed.Motion.Close();
            screen.SetActive(false);
        });
        control.FailedToJoinRoomWindow = failed.Root;

        screen.AddComponent<SetMyData>(s => { s.avatar = meImage; s.backButton = back.Owner; });
        // Hidden until the menu opens it. The menu's two fields set below refer to this one
        // object, and its back button is the same one held by the controller and SetMyData.
        screen.SetActive(false);
        menu.matchPlayer = screen;
        menu.MatchPlayersCanvas = screen;
        menu.backButtonMatchPlayers = back.Owner;
    }

    /// <summary>
    /// The slot must be 0 to 2: it picks the place in SeatPositions and the index in the
    /// controller's four arrays, which must already exist with room for three entries.
    /// </summary>
    private static void BuildSeat(ScreenObject screen, ControlAvatars control, int slot)
    {
        var seat = screen.CreateChild("Seat" + slot);
        seat.Rect.Place(Top, SeatPositions[slot], new Vector2(220, 220));
        var frame = seat.CreateChild("Frame");
        frame.Rect.Stretch();
        frame.AddComponent<Image>(i => i.Picture = AvatarArt.Empty);

        var searching = seat.CreateChild("Searching");
        // The ring reaches 16 units past the seat on each side, 252 across, so it shows around the
        // empty frame.
        searching.Rect.Stretch(-16, -16, -16, -16);
        searching.AddComponent<Image>(i => i.Picture = UiArt.SearchRing);
        searching.AddComponent<Spinner>();

        // The player's picture, ring and name hang under one object that starts inactive.
        // Activating it fills the seat in one step, and it covers the empty frame because it is
        // created later.
        var avatar = seat.CreateChild("Avatar");
        avatar.Rect.Stretch();
        var image = avatar.AddComponent<Image>();
        var ring = avatar.CreateChild("Frame");
        ring.Rect.Stretch(-8, -8, -8, -8);
        ring.AddComponent<Image>(i => i.Picture = UiArt.AvatarFrame);
        W.Label(avatar, "Name", "", new Vector2(0.5f, 1f), new Vector2(0, 40), new Vector2(360, 56), 36f, bold: true).Ellipsis = true;
        avatar.SetActive(false);

        // Below the searching ring (16 beyond the seat), not over it.
        var invite = W.TextButton(seat, "InviteButton", "Invite", new Vector2(0.5f, 1f), new Vector2(0, 80), new Vector2(240, 80), ButtonStyle.Gold, 32f);
        // The menu instance is looked up at the tap, and a tap while there is none does nothing.
        invite.OnTap.AddListener(() => InitMenuScript.instance?.showFacebookFriends());
        invite.Owner.SetActive(false);

        // The same index in these arrays means the same seat, so the four entries must be set
        // together.
        control.OppoAvatar[slot] = avatar;
        control.OppoAvatarImage[slot] = image;
        control.OppoProgressBar[slot] = searching;
        control.InviteToJoinButtons[slot] = invite.Owner;
    }

}

/// <summary>Turns its object steadily: the searching ring of an empty seat.</summary>
internal sealed class Spinner : Behaviour
{
    /// <summary>
    /// At 240 degrees a second a full turn takes 1.5 seconds.
    /// </summary>
    public float degreesPerSecond = 240f;

    /// <summary>
    /// Scaling by the frame time keeps the speed equal at any frame rate, and the remainder stops
    /// the angle from growing without end. From 350 degrees, a frame of 0.1 seconds adds 24, and
    /// 374 becomes 14.
    /// </summary>
    protected override void OnFrame() => Owner.Rect.Rotation = (Owner.Rect.Rotation + degreesPerSecond * App.Time.DeltaTime) % 360f;
}
