/*
 * Lays out the game's art on four pages at fixed positions on a canvas about 1080 units wide.
 * BuildPage draws the background, title and arrows, and calls the page's own method from Pages.
 * Those methods go through Row, Grid, Place and Label, which measure from the top-left corner or
 * from a picture's centre, depending on the parent. Page changes load another scene by its name in
 * SceneNames, so nothing is carried over between pages.
 */
using System.Numerics;
using Dicemoor.Board;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Art;

/// <summary>
/// Every picture on a few pages, for looking the art over. Right/Left or the arrow buttons
/// change page; each page is its own scene.
/// </summary>
public static class ArtGalleryScene
{
    /// <summary>
    /// Runs parallel to Pages: entry n names the scene that shows page n. Both arrays must keep the
    /// same length and order, because targets are computed from Pages.Length and then looked up
    /// here.
    /// </summary>
    public static readonly string[] SceneNames = ["ArtGallery", "ArtGallery2", "ArtGallery3", "ArtGallery4"];

    private static readonly Action<ScreenObject>[] Pages = [BoardPage, PeoplePage, EmojiPage, ScreenPage];

    public static void Build(ScreenObject root) => BuildPage(root, 0);

    /// <summary>
    /// The page must be a valid index into Pages, 0 to 3; anything else throws. The root must not
    /// carry an Image itself, or Anchor would measure all the top-level pieces from its centre.
    /// </summary>
    public static void BuildPage(ScreenObject root, int page)
    {
        var bg = root.CreateChild("Background");
        bg.Rect.Stretch();
        bg.AddComponent<Image>(i => i.Picture = UiArt.Background);
        Label(root, "Title", $"Art {page + 1}/{Pages.Length}", new Vector2(540, 50), new Vector2(600, 60), 40, true);
        Pages[page](root);
        // Adding the length before the modulo keeps the index from going negative: on page 0, (0 +
        // 4 - 1) % 4 = 3, the last page. Next wraps the other way, (3 + 1) % 4 = 0.
        Arrow(root, "Previous", IconArt.Back, new Vector2(70, 1860), (page + Pages.Length - 1) % Pages.Length);
        Arrow(root, "Next", IconArt.Play, new Vector2(1010, 1860), (page + 1) % Pages.Length);
        root.AddComponent<PageKeys>(k => { k.Previous = SceneNames[(page + Pages.Length - 1) % Pages.Length]; k.Next = SceneNames[(page + 1) % Pages.Length]; });
    }

    private static void BoardPage(ScreenObject root)
    {
        // At 880 units a side one cell is 880 / 15, about 58.7 units. The pawns are children of
        // the board, so they follow it if it is moved or resized here.
        var board = Place(root, "Board", BoardArt.Board, new Vector2(540, 620), new Vector2(880, 880));
        // Pawns on their yard spots, on start squares and along the path show that cells line up.
        for (var colour = 0; colour < BoardGeometry.ColourCount; colour++)
        {
            var spots = BoardGeometry.YardSpots(colour);
            // Three pawns per yard leave the other spots bare, so the drawn spot can be compared
            // with an occupied one.
            for (var i = 0; i < 3; i++) PawnAt(board, colour, spots[i], PawnArt.Pawn(colour), highlight: i == 0);
            // Colours 0, 1 and 2 stand on path steps 3, 8 and 13, so each shows a different
            // stretch. PathCell gives whole cell coordinates; the added 0.5 moves the pawn from
            // the cell's corner to its middle.
            var path = BoardGeometry.PathCell(colour, 3 + colour * 5);
            PawnAt(board, colour, new Vector2(path.X + 0.5f, path.Y + 0.5f), PawnArt.Pawn(colour), highlight: colour % 2 == 0);
        }
        var joint = BoardGeometry.PathCell(2, 20);
        PawnAt(board, 2, new Vector2(joint.X + 0.5f, joint.Y + 0.5f), PawnArt.Joint(2), highlight: true);
        PawnAt(board, 0, BoardGeometry.HomePoint(0), PawnArt.Pawn(0));

        Row(root, PawnArt.All, 1140, 100, 112);
        Row(root, DiceArt.All.Take(6).ToArray(), 1330, 120, 150);
        // Skip(6) takes whatever the row above left over, so new dice pictures show up here and
        // widen this row.
        Row(root, DiceArt.All.Skip(6).Concat([(Picture)UiArt.Crown, UiArt.Coin, IconArt.Lock, IconArt.AutoPlay]).ToArray(), 1510, 110, 150);
        var dimmed = Place(root, "DimmedDice", DiceArt.Face(4), new Vector2(300, 1700), new Vector2(120, 120));
        // The parent is a picture, so (0, 0) is its centre and the overlay covers the die exactly.
        Place(dimmed, "Overlay", DiceArt.Overlay, new Vector2(0, 0), new Vector2(120, 120));
        Place(root, "TurnDice", DiceArt.Face(6), new Vector2(540, 1720), new Vector2(120, 120));
        Place(root, "TurnArrow", DiceArt.TurnArrow, new Vector2(540, 1600), new Vector2(64, 72));
        Place(root, "Logo", LogoArt.Logo, new Vector2(820, 1710), new Vector2(420, 112));
    }

    /// <summary>
    /// Takes a point in cell units from the grid's top-left corner, the form YardSpots and
    /// HomePoint return.
    /// </summary>
    private static void PawnAt(ScreenObject board, int colour, Vector2 cellPoint, Picture picture, bool highlight = false)
    {
        var cell = board.Rect.Size.X / BoardGeometry.GridSize;
        // Turns the point into an offset from the board's centre, where Place anchors children of
        // a picture. The middle, (7.5, 7.5), gives zero; the centre of the first cell, (0.5, 0.5),
        // gives -7 cells, about -411 units, on both axes.
        var at = (cellPoint - new Vector2(BoardGeometry.GridSize / 2f)) * cell;
        // Created before the pawn, so it precedes it among the board's children; the tint gives
        // the shared highlight picture the seat's colour.
        if (highlight)
            Place(board, $"Highlight{colour}", PawnArt.Highlight, at, new Vector2(cell * 1.3f, cell * 1.3f)).GetComponent<Image>()!.Tint = Palette.Seat(colour);
        // The pin stands with its foot on the cell's centre.
        Place(board, $"Pawn{colour}", picture, at - new Vector2(0, cell * 0.38f), new Vector2(cell * 0.9f, cell * 1.08f));
    }

    private static void PeoplePage(ScreenObject root)
    {
        Grid(root, [.. AvatarArt.Avatars, AvatarArt.Empty], top: 110, columns: 5, size: 150, pitch: 200, labelled: true);
        Grid(root, IconArt.All, top: 800, columns: 9, size: 90, pitch: 116, labelled: true);
        Row(root, IconArt.MenuButtons, 1640, 140, 190, labelled: true);
    }

    private static void EmojiPage(ScreenObject root)
    {
        // Each pack has a 290-unit band, room for two rows of six. Pack 0's rows end at 170 + 118
        // + 96 = 384, just above the next label, whose top is at 400; a third row would run into
        // it.
        for (var pack = 0; pack < EmojiArt.PacksCount; pack++)
        {
            Label(root, $"Pack{pack}", $"Pack {pack}", new Vector2(540, 130 + pack * 290), new Vector2(400, 40), 28, false);
            Grid(root, EmojiArt.Pack(pack), top: 170 + pack * 290, columns: 6, size: 96, pitch: 160, labelled: false, rowPitch: 118, name: $"P{pack}");
        }
    }

    private static void ScreenPage(ScreenObject root)
    {
        Place(root, "Wheel", WheelArt.Wheel, new Vector2(290, 330), new Vector2(440, 440));
        Place(root, "Pointer", WheelArt.Pointer, new Vector2(290, 110), new Vector2(70, 88));
        Place(root, "Panel", UiArt.Panel, new Vector2(800, 300), new Vector2(440, 420));
        Place(root, "TitleBand", UiArt.TitleBand, new Vector2(800, 140), new Vector2(440, 100));
        Label(root, "DialogTitle", "Settings", new Vector2(800, 136), new Vector2(300, 60), 44, true);
        Place(root, "Close", IconArt.Close, new Vector2(990, 110), new Vector2(72, 72));
        Place(root, "ToggleOn", UiArt.ToggleOn, new Vector2(700, 260), new Vector2(130, 70));
        Place(root, "ToggleOff", UiArt.ToggleOff, new Vector2(900, 260), new Vector2(130, 70));
        Place(root, "Field", UiArt.InputField, new Vector2(800, 360), new Vector2(380, 84));
        Place(root, "Row", UiArt.RowHighlight, new Vector2(800, 460), new Vector2(380, 84));
        Place(root, "ErrorTitleBand", UiArt.ErrorTitleBand, new Vector2(800, 550), new Vector2(380, 64));

        // Buttons are 110 high and 135 apart, at 640, 775, 910 and 1045, which leaves gaps of 25.
        var y = 640f;
        foreach (var (name, picture, text) in new[]
        {
            ("Primary", UiArt.ButtonPrimary, "Play Online"), ("Secondary", UiArt.ButtonSecondary, "Private Room"),
            ("Danger", UiArt.ButtonDanger, "Leave"), ("Gold", UiArt.ButtonGold, "Collect"),
        })
        {
            var button = Place(root, name, picture, new Vector2(300, y), new Vector2(480, 110));
            Label(button, "Text", text, new Vector2(0, -4), new Vector2(440, 80), 44, true);
            y += 135;
        }
        var dark = Place(root, "DarkPanel", UiArt.DarkPanel, new Vector2(800, 840), new Vector2(420, 380));
        // The 174-unit ring leaves 12 units showing around the 150-unit avatar. The two clocks use
        // fills of 0.8 and 0.2 to show the ring nearly full and nearly empty.
        Place(dark, "Clock", UiArt.ClockRing, new Vector2(-100, -80), new Vector2(174, 174), fill: 0.8f);
        Place(dark, "Avatar", AvatarArt.Avatar(0), new Vector2(-100, -80), new Vector2(150, 150));
        Place(dark, "Clock2", UiArt.ClockRing, new Vector2(100, -80), new Vector2(174, 174), fill: 0.2f);
        Place(dark, "Avatar2", AvatarArt.Avatar(3), new Vector2(100, -80), new Vector2(150, 150));
        Place(dark, "PrizeFirst", UiArt.PrizeFirst, new Vector2(-95, 110), new Vector2(190, 70));
        Place(dark, "PrizeSecond", UiArt.PrizeSecond, new Vector2(105, 110), new Vector2(190, 70));

        var bubble = Place(root, "BubbleLeft", UiArt.ChatBubbleLeft, new Vector2(230, 1230), new Vector2(340, 130));
        Label(bubble, "Text", "Good luck!", new Vector2(0, -14), new Vector2(300, 60), 36, true, Palette.Ink);
        var bubble2 = Place(root, "BubbleRight", UiArt.ChatBubbleRight, new Vector2(620, 1230), new Vector2(180, 130));
        Place(bubble2, "Emoji", EmojiArt.Emoji(2), new Vector2(0, -14), new Vector2(84, 84));
        Place(root, "SearchRing", UiArt.SearchRing, new Vector2(900, 1230), new Vector2(130, 130));

        Row(root, [.. UiArt.PlaceBadges, UiArt.Crown, UiArt.Coin, UiArt.CoinStack, UiArt.ChatPack], 1430, 96, 112);
        Row(root, Enumerable.Range(0, 6).Select(UiArt.CoinPack).Concat([(Picture)UiArt.AvatarFrameActive]).ToArray(), 1580, 100, 118);
        Place(root, "TabSelected", UiArt.TabSelected, new Vector2(300, 1730), new Vector2(240, 84));
        Place(root, "TabNormal", UiArt.TabNormal, new Vector2(560, 1730), new Vector2(240, 84));
        Place(root, "ButtonLight", UiArt.ButtonLight, new Vector2(820, 1730), new Vector2(240, 84));
        var veil = Place(root, "Veil", UiArt.Veil, new Vector2(960, 1430), new Vector2(150, 120));
        Place(veil, "Row", UiArt.Row, Vector2.Zero, new Vector2(120, 60));
        Place(root, "AvatarFrame", UiArt.AvatarFrame, new Vector2(960, 1580), new Vector2(110, 110));
    }

    /// <summary>
    /// Here y is the line through the pictures' centres, whereas Grid takes the upper edge of its
    /// first row.
    /// </summary>
    private static void Row(ScreenObject root, IReadOnlyList<Picture> pictures, float y, float size, float pitch, bool labelled = false)
    {
        // Centres the row on x = 540. Seven pictures at a pitch of 118 start at 540 - 354 = 186
        // and end at 894; a single one sits at 540, and an empty list draws nothing.
        var x0 = 540f - pitch * (pictures.Count - 1) / 2f;
        for (var i = 0; i < pictures.Count; i++)
        {
            var o = Place(root, pictures[i].Name, pictures[i], new Vector2(x0 + i * pitch, y), new Vector2(size, size));
            if (labelled) Label(o, "Name", pictures[i].Name, new Vector2(0, size / 2 + 18), new Vector2(pitch, 26), 18, false);
        }
    }

    private static void Grid(ScreenObject root, IReadOnlyList<Picture> pictures, float top, int columns, float size, float pitch, bool labelled,
        float? rowPitch = null, string name = "")
    {
        // Uses the column count, not the picture count, so a short last row stays aligned with the
        // columns above.
        var x0 = 540f - pitch * (columns - 1) / 2f;
        for (var i = 0; i < pictures.Count; i++)
        {
            // The integer division i / columns gives the row and the remainder the column. In
            // emoji pack 0, picture 7 is column 1, row 1: x = 140 + 160 = 300, y = 170 + 48 + 118
            // = 336.
            var at = new Vector2(x0 + i % columns * pitch, top + size / 2 + i / columns * (rowPitch ?? pitch));
            var o = Place(root, name + pictures[i].Name, pictures[i], at, new Vector2(size, size));
            if (labelled) Label(o, "Name", pictures[i].Name.Replace("icon-", "", StringComparison.Ordinal), new Vector2(0, size / 2 + 16), new Vector2(pitch, 24), 17, false);
        }
    }

    /// <summary>
    /// Whatever this returns carries an Image, so pieces placed inside it are measured from its
    /// centre.
    /// </summary>
    private static ScreenObject Place(ScreenObject parent, string name, Picture picture, Vector2 at, Vector2 size, float fill = 1f)
    {
        var o = parent.CreateChild(name);
        var anchor = Anchor(parent);
        o.Rect.Place(anchor, at, size);
        o.AddComponent<Image>(i => { i.Picture = picture; i.FillAmount = fill; });
        return o;
    }

    /// <summary>
    /// Adds no Image, and a null colour means white; dark text on a light bubble has to pass its
    /// own.
    /// </summary>
    private static void Label(ScreenObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, bool bold, Color? color = null)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(Anchor(parent), at, size);
        o.AddComponent<TextLabel>(t => { t.Text = text; t.FontSize = fontSize; t.Bold = bold; t.Color = color ?? Color.White; });
    }

    // Top-level pieces are placed in canvas units from the top-left; pieces inside a picture from its centre.
    private static Vector2 Anchor(ScreenObject parent) => parent.GetComponent<Image>() == null ? Vector2.Zero : new Vector2(0.5f, 0.5f);

    private static void Arrow(ScreenObject root, string name, Picture icon, Vector2 at, int target)
    {
        var o = Place(root, name, icon, at, new Vector2(90, 90));
        var button = o.AddComponent<Button>();
        // The target is read on the tap, as an index into SceneNames.
        button.OnTap.AddListener(() => o.App.Scenes.LoadScene(SceneNames[target]));
    }

    /// <summary>Right and Left turn the gallery's pages.</summary>
    private sealed class PageKeys : Behaviour
    {
        /// <summary>
        /// BuildPage sets both names while adding the component, already wrapped round at the ends.
        /// </summary>
        public string Next { get; set; } = "";
        public string Previous { get; set; } = "";

        protected override void OnFrame()
        {
            // At most one scene is loaded per frame; if both keys go down together, Right wins.
            if (App.Input.WasPressed(Key.Right)) App.Scenes.LoadScene(Next);
            else if (App.Input.WasPressed(Key.Left)) App.Scenes.LoadScene(Previous);
        }
    }
}
