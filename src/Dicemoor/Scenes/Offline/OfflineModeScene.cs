/*
 * Assembles the offline match screen under one root object and wires it to OfflineModeManager.
 * Build first makes the parts: the board, four player panels, the set-up window and the result
 * window. It then creates the manager with references to them, hides the pawns and panels, and
 * finally connects the toggles and buttons. The helper methods only build and return parts; what a
 * button does is decided in Build. The colour index 0 to 3 (yellow, green, red, blue) links pawns,
 * dice, panels, names and name fields, so all those arrays must keep that order. When a match
 * ends, FillResultRows completes the result window.
 */
using System.Numerics;
using Dicemoor.Art;
using Dicemoor.Board;
using Dicemoor.Board.Offline;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Scenes.Widgets;
using Dicemoor.Table;

namespace Dicemoor.Scenes.Offline;

/// <summary>
/// The offline table: the board, a panel and a dice for each colour, the set-up panel and the
/// result window, all driven by <see cref="OfflineModeManager"/>.
/// </summary>
public static class OfflineModeScene
{
    public const string Name = "OfflineMode";

    public static void Build(ScreenObject root)
    {
        var app = root.App;
        var sounds = SoundArt.Shared;
        Widgets.Widgets.Background(root);

        var table = root.CreateChild("Table");
        table.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, OfflineLayout.BoardCentre.Y), new Vector2(OfflineLayout.BoardSize, OfflineLayout.BoardSize));
        var board = LudoBoardBuilder.Build(table, new BoardSetup { Pictures = BoardDress.Pictures, Sounds = BoardDress.Sounds(sounds) });
        // The board brings its own dice, which are switched off because each player panel gets an
        // offline dice instead.
        foreach (var onlineDice in board.Dice) onlineDice.SetActive(false);

        var players = root.CreateChild("Players");
        players.Rect.Stretch();
        var panels = new ScreenObject[4];
        var names = new TextLabel?[4];
        var dice = new GameDiceControllerOffline[4];
        // The three arrays are filled by colour, so one index later finds a player's panel, name
        // label and dice.
        for (var colour = 0; colour < 4; colour++)
            (panels[colour], names[colour], dice[colour]) = PlayerPanel(players, colour, sounds);

        TopBar(root, out var back);
        var hint = Widgets.Widgets.Label(root, "TurnHint", "", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1000, 70), 40, Palette.SecondaryText);
        var setup = SetupPanel(root, out var modeButtons, out var countButtons, out var fields, out var play, out var close);
        var results = ResultWindow(root, out var again, out var toMenu, out var closeResults);

        var manager = root.CreateChild("OfflineModeManager").AddComponent<OfflineModeManager>(m =>
        {
            m.mainPanel = setup;
            m.winPanel = results;
            m.playerNameInputFields = fields;
            m.allPlayersObj = panels;
            m.playersName = names;
            // Here the index order turns into named fields. Pawns and dice must use the same
            // mapping, or one colour's dice would be paired with another's pawns.
            m.yellowPawns = [.. board.Pawns[0]];
            m.greenPawns = [.. board.Pawns[1]];
            m.redPawns = [.. board.Pawns[2]];
            m.bluePawns = [.. board.Pawns[3]];
            m.yellowDice = dice[0];
            m.greenDice = dice[1];
            m.redDice = dice[2];
            m.blueDice = dice[3];
            m.ludoGameController = board.Controller;
            m.turnSound = sounds.Turn;
            m.winSound = sounds.Win;
        });
        // With the back button set, Esc taps it and so runs Back below, including its question
        // during a match.
        root.AddComponent<OfflineKeyboard>(k => { k.Manager = manager; k.Back = back; });
        // Added only now because the hint label was made before the manager existed.
        hint.Owner.AddComponent<TurnHint>(h => h.Manager = manager);

        // The pawns start hidden so they start only when the game begins, with the chosen mode.
        foreach (var colourPawns in board.Pawns)
        foreach (var pawn in colourPawns) pawn.SetActive(false);
        // The player panels start hidden as well, so the set-up window opens over a table without
        // players.
        foreach (var panel in panels) panel.SetActive(false);

        for (var i = 0; i < modeButtons.Length; i++)
        {
            // Modes are numbered from 1 in the order of the buttons: Classic 1, Master 2, Quick 3.
            // The local copy gives each handler its own number.
            var value = i + 1;
            // Picking one toggle switches another in its group off, and that is a change too; the
            // test keeps the one going off from reporting its mode.
            modeButtons[i].OnValueChanged.AddListener(on => { if (on) manager.GameModeBtn(value); });
        }
        // Marks Classic as chosen without running the handler, so the manager is not told here and
        // the display relies on it starting in that mode.
        modeButtons[0].SetWithoutNotify(true);
        for (var i = 0; i < countButtons.Length; i++)
        {
            // Button 0 stands for two players, so the values are 2, 3 and 4.
            var value = i + 2;
            countButtons[i].OnValueChanged.AddListener(on => { if (on) manager.TotalPlayerBtn(value); });
        }
        // As with the modes, two players is only shown as chosen; the handler does not run.
        countButtons[0].SetWithoutNotify(true);
        play.OnTap.AddListener(manager.PlayBtn);
        close.OnTap.AddListener(manager.CloseBtnMainCanvas_without_ads);
        // The last argument is what "Leave" does. The dialog is built once here and shown again by
        // Back whenever it is needed.
        var confirmLeave = Widgets.Widgets.Confirm(root, "ConfirmLeaveDialog", "Leave the match?",
            "The match ends here and nobody gets a place.", "Leave", manager.CloseBtnMainCanvas);
        void Back()
        {
            // Only a match under way has something to lose; from the set-up or the results, back just leaves.
            if (manager.mainPanel is { ActiveSelf: true } || manager.winPanel is { ActiveSelf: true })
            {
                manager.CloseBtnMainCanvas();
                return;
            }
            // Moved behind its siblings in order, and so painted over them, before it is shown.
            confirmLeave.Root.SetAsLastSibling();
            confirmLeave.Root.SetActive(true);
        }
        back.OnTap.AddListener(Back);
        toMenu.OnTap.AddListener(manager.CloseBtnMainCanvas);
        closeResults.OnTap.AddListener(manager.CloseBtnMainCanvas);
        // The manager reports the finishing order, and the handler uses it to fill the window
        // built above.
        manager.MatchEnded += order => FillResultRows(results, order);
        // A new match starts by loading this scene again by name, so nothing here has to be reset
        // by hand.
        again.OnTap.AddListener(() => app.Scenes.LoadScene(Name));
    }

    private static void TopBar(ScreenObject root, out Button back)
    {
        var bar = root.CreateChild("TopBar");
        bar.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1080, 160));
        back = Widgets.Widgets.IconButton(bar, "BackButton", IconArt.Back, new Vector2(0f, 0.5f), new Vector2(90, 0), 110);
        Widgets.Widgets.Label(bar, "Title", "Offline match", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 100), 56, bold: true);
    }

    private static (ScreenObject Panel, TextLabel Name, GameDiceControllerOffline Dice) PlayerPanel(ScreenObject parent, int colour, SoundArt sounds)
    {
        var colourName = BoardGeometry.ColourNames[colour];
        // One flag mirrors the whole panel: it flips the anchors, the signs of the offsets and the
        // text alignment. On the left the avatar spans x 20 to 170 and the name 180 to 370, with
        // the dice centred 85 from the right edge.
        var left = OfflineLayout.IsLeft(colour);
        var panel = parent.CreateChild($"Player_{colourName}");
        panel.Rect.Place(Vector2.Zero, OfflineLayout.PanelCentre(colour), OfflineLayout.PanelSize);

        var frame = panel.CreateChild("MainObject");
        frame.Rect.Stretch();
        frame.AddComponent<Image>(i => i.Picture = SeatPanel(colour));

        var avatar = panel.CreateChild("Avatar");
        avatar.Rect.Place(new Vector2(left ? 0f : 1f, 0.5f), new Vector2(left ? 95 : -95, 0), new Vector2(150, 150));
        // Steps of three give the four colours the avatars 0, 3, 6 and 9.
        avatar.AddComponent<Image>(i => i.Picture = AvatarArt.Avatar(colour * 3));

        var name = panel.CreateChild("Name");
        name.Rect.Place(new Vector2(left ? 0f : 1f, 0.5f), new Vector2(left ? 275 : -275, 0), new Vector2(190, 70));
        var label = name.AddComponent<TextLabel>(t =>
        {
            t.FontSize = 38;
            t.Bold = true;
            t.Color = Color.White;
            t.Align = left ? TextAlign.Left : TextAlign.Right;
            t.Ellipsis = true;
        });

        var position = panel.CreateChild("Position");
        position.Rect.Place(new Vector2(left ? 0f : 1f, 0f), new Vector2(left ? 160 : -160, 30), new Vector2(80, 80));
        position.AddComponent<Image>(i => i.Picture = UiArt.PlaceBadge(1));
        // Hidden until a place is known; the first-place picture set above is only a starting
        // value.
        position.SetActive(false);

        panel.AddComponent<PlayerAvatarController>(a =>
        {
            a.Name = name;
            a.Avatar = avatar;
            a.MainObject = frame;
            a.Position = position;
            // Offline places count from 0 for the first.
            a.PositionSprites = [.. UiArt.PlaceBadges];
        });

        var diceParts = LudoBoardBuilder.BuildDiceSkeleton(panel, $"Dice_{colourName}", Vector2.Zero, BoardDress.Pictures, BoardDress.Sounds(sounds));
        // The skeleton is built at zero and placed here, at the panel's inner side, opposite the
        // avatar.
        diceParts.Dice.Rect.Place(new Vector2(left ? 1f : 0f, 0.5f), new Vector2(left ? -85 : 85, 0),
            new Vector2(LudoBoardBuilder.DiceSize, LudoBoardBuilder.DiceSize));
        var dice = diceParts.Dice.AddComponent<GameDiceControllerOffline>(d =>
        {
            d.diceValueSprites = BoardDress.Pictures.DiceFaces.ToArray();
            d.diceValueObject = diceParts.Face;
            d.diceAnim = diceParts.Rolling;
            d.arrowObject = diceParts.Arrow;
            d.notInteractable = diceParts.Shadow;
        });
        // The rolling part is an object of its own, so its component needs this reference to reach
        // the dice it belongs to.
        diceParts.Rolling.AddComponent<DiceController2Offline>(c => c.mainDice = diceParts.Dice);
        return (panel, label, dice);
    }

    private static Picture SeatPanel(int colour) => new VectorPicture($"seat-panel-{BoardGeometry.ColourNames[colour]}", new Vector2(500, 190), (c, r, ctx) =>
    {
        var tint = Palette.Seat(colour);
        c.SoftShadow(r, 40, new Vector2(0, 8), 20, Color.Black.WithAlpha(0.3f).Multiply(ctx.Tint));
        c.FillRoundedRect(r, 40, Palette.DarkPanel.WithAlpha(0.95f).Multiply(ctx.Tint));
        // The outline is 6 wide and centred on its path, so moving the path in by 3 keeps it
        // inside the panel. The corner radius drops from 40 to 37 to stay parallel with the
        // panel's corner.
        c.StrokeRoundedRect(r.Inflate(-3), 37, 6, tint.Multiply(ctx.Tint));
    });

    private static ScreenObject SetupPanel(ScreenObject root, out Toggle[] modes, out Toggle[] counts, out InputField[] fields,
        out Button play, out Button close)
    {
        var dialog = Widgets.Widgets.Dialog(root, "MainPanel", "Offline match", new Vector2(940, 1420));
        close = dialog.Close;
        var body = dialog.Body;
        Widgets.Widgets.Label(body, "RulesLabel", "Rules", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(800, 60), 40, WidgetArt.Ink, bold: true);
        // Modes and player counts each have a group of their own, so choosing in one does not
        // clear the other.
        var modeGroup = new ToggleGroup();
        // The order matters in two other places: ModeHint picks its text by this index, and Build
        // passes index + 1 to GameModeBtn.
        var modeNames = new[] { "Classic", "Master", "Quick" };
        var modeToggles = modeNames.Select((m, i) => Widgets.Widgets.ChoiceToggle(body, $"Mode{m}", m, new Vector2(0.5f, 0f),
            new Vector2((i - 1) * 280, 120), new Vector2(260, 110), modeGroup)).ToArray();
        // The lambda below cannot capture an out parameter, so the array is kept in a local and
        // assigned to modes from there.
        modes = modeToggles;
        Widgets.Widgets.Label(body, "ModeHint", "", new Vector2(0.5f, 0f), new Vector2(0, 205), new Vector2(820, 50), 34, WidgetArt.Secondary)
            .Owner.AddComponent<ModeHint>(h => h.Toggles = modeToggles);

        Widgets.Widgets.Label(body, "PlayersLabel", "Players", new Vector2(0.5f, 0f), new Vector2(0, 280), new Vector2(800, 60), 40, WidgetArt.Ink, bold: true);
        var countGroup = new ToggleGroup();
        // Range takes a start and a count, so this gives 2, 3 and 4. Subtracting 3 centres the
        // row: -280, 0 and 280.
        counts = Enumerable.Range(2, 3).Select(n => Widgets.Widgets.ChoiceToggle(body, $"Players{n}", n.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vector2(0.5f, 0f), new Vector2((n - 3) * 280, 370), new Vector2(260, 110), countGroup)).ToArray();

        var rows = body.CreateChild("NameRows");
        // The last argument sets the pivot to the top edge, so the block hangs down from 470. Four
        // rows of 100 with three gaps of 20 take 460 of its 480.
        rows.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 470), new Vector2(820, 480), new Vector2(0.5f, 0f));
        rows.AddComponent<StackLayout>(s => s.Spacing = 20);
        fields = new InputField[4];
        for (var colour = 0; colour < 4; colour++)
        {
            var row = rows.CreateChild($"Row_{BoardGeometry.ColourNames[colour]}");
            row.Rect.SizeDelta = new Vector2(820, 100);
            var dot = row.CreateChild("Colour");
            dot.Rect.Place(new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(80, 96));
            dot.AddComponent<Image>(i => i.Picture = PawnArt.Pawn(colour));
            // Fields are stored by colour, like the panels. The box spans x 120 to 820, right of
            // the pawn picture and up to the row's end.
            fields[colour] = Widgets.Widgets.InputBox(row, "Name", "", new Vector2(0f, 0.5f), new Vector2(470, 0), new Vector2(700, 96), maxLength: 14);
        }

        play = Widgets.Widgets.TextButton(body, "PlayBtn", "Play", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(620, 150));
        return dialog.Root;
    }

    /// <summary>
    /// Heights in the result window: the space above the rows, the distance from one row to the
    /// next, and the space below for the buttons. A row is 130 high, so the step of 154 includes a
    /// gap of 24.
    /// </summary>
    private const float ResultRowsTop = 200, ResultRowStep = 154, ResultFooter = 250;

    private static ScreenObject ResultWindow(ScreenObject root, out Button again, out Button toMenu, out Button close)
    {
        var win = root.CreateChild("WinPanel");
        win.Rect.Stretch();
        // The dark layer fills the screen and takes taps, so the table beneath cannot be used
        // while the results are open.
        win.AddComponent<Image>(i => { i.Tint = Color.Black.WithAlpha(0.5f); i.BlocksTaps = true; });
        // Sized for four rows, 200 + 4 * 154 + 250 = 1066; FillResultRows adjusts the height once
        // the number of placed players is known.
        var window = Widgets.Widgets.Panel(win, "Window", Widgets.Widgets.Centre, Vector2.Zero, new Vector2(900, ResultHeight(4)));
        var band = window.CreateChild("TitleBand");
        band.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(900, 140));
        band.AddComponent<Image>(i => i.Picture = WidgetArt.TitleBand);
        Widgets.Widgets.Label(band, "Title", "Results", Widgets.Widgets.Centre, Vector2.Zero, new Vector2(680, 100), 56, bold: true);
        close = Widgets.Widgets.IconButton(window, "Close", WidgetArt.CloseIcon, new Vector2(1f, 0f), new Vector2(-20, 20), 96);

        var positions = window.CreateChild("Positions");
        positions.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, ResultRowsTop), new Vector2(800, 4 * ResultRowStep), new Vector2(0.5f, 0f));
        positions.AddComponent<StackLayout>(s => s.Spacing = ResultRowStep - 130);
        // Places count from 1 here, while FillResultRows reads the same rows from 0, so row i
        // shows place i + 1.
        for (var place = 1; place <= 4; place++)
        {
            var row = positions.CreateChild($"Place{place}");
            row.Rect.SizeDelta = new Vector2(800, 130);
            row.AddComponent<Image>(i => i.Picture = place == 1 ? UiArt.RowHighlight : UiArt.Row);
            var badge = row.CreateChild("Badge");
            badge.Rect.Place(new Vector2(0f, 0.5f), new Vector2(75, 0), new Vector2(90, 90));
            badge.AddComponent<Image>(i => i.Picture = UiArt.PlaceBadge(place));
            var avatar = row.CreateChild("Avatar");
            avatar.Rect.Place(new Vector2(0f, 0.5f), new Vector2(190, 0), new Vector2(104, 104));
            // The empty picture stays unless FillResultRows finds the player's own avatar.
            avatar.AddComponent<Image>(i => i.Picture = AvatarArt.Empty);
            if (place == 1)
            {
                var crown = row.CreateChild("Crown");
                // Centred on the avatar's x and 62 above its middle. The crown overlaps the
                // avatar's top by 18 and rises 25 above the row.
                crown.Rect.Place(new Vector2(0f, 0.5f), new Vector2(190, -62), new Vector2(70, 56));
                crown.AddComponent<Image>(i => i.Picture = UiArt.Crown);
            }
            Widgets.Widgets.Label(row, "PlayerName", "", new Vector2(0f, 0.5f), new Vector2(510, 0), new Vector2(500, 90), 46, WidgetArt.Ink,
                bold: true, align: TextAlign.Left).Ellipsis = true;
        }

        again = Widgets.Widgets.TextButton(window, "PlayAgain", "Play again", new Vector2(0.5f, 1f), new Vector2(-200, -110), new Vector2(360, 140));
        toMenu = Widgets.Widgets.TextButton(window, "Menu", "Menu", new Vector2(0.5f, 1f), new Vector2(200, -110), new Vector2(360, 140), ButtonStyle.Secondary);
        win.SetActive(false);
        return win;
    }

    private static float ResultHeight(int rows) => ResultRowsTop + rows * ResultRowStep + ResultFooter;

    /// <summary>Gives each placed row the player's seat picture and ends the window under the last row.</summary>
    private static void FillResultRows(ScreenObject results, IReadOnlyList<OfflineModeManager.OfflinePlayerInfo> order)
    {
        // The names must match those given in ResultWindow. If either object is missing the method
        // returns, and the window keeps its four-row height.
        if (results.Find("Window") is not { } window || window.Find("Positions") is not { } rows) return;
        // Stops at the shorter of the two, so a match with two placed players touches only the
        // first two rows.
        for (var i = 0; i < rows.Children.Count && i < order.Count; i++)
        {
            // The picture is copied from the "Avatar" child that PlayerPanel made in the player's
            // panel. If either side is missing, the row keeps its empty picture.
            if (rows.Children[i].FindPath("Avatar")?.GetComponent<Image>() is { } avatar
                && order[i].playersRootObjUI.Find("Avatar")?.GetComponent<Image>() is { } seat)
                avatar.Picture = seat.Picture;
        }
        // Two placed players give 758 and an empty order still gives one row, 604. The buttons are
        // anchored to the bottom edge, so they move up with it.
        window.Rect.SizeDelta = new Vector2(window.Rect.SizeDelta.X, ResultHeight(Math.Clamp(order.Count, 1, 4)));
    }
}
