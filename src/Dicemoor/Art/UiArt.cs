/*
 * Builds the interface pictures as static VectorPicture objects, each pairing a name and a natural
 * size with a lambda that paints into whatever rectangle it is handed. Stretching pieces work out
 * their measures from that rectangle and cap radii and edges, while badges, coins and the crown
 * are written in a fixed design box and scaled through InDesign. Private factories such as Raised,
 * Band and Tab give variants of one shape their colours. Layers are painted back to front, and
 * colours go through T so the context's tint reaches them. Static initialisers run in textual
 * order, so fields that others read during initialisation must stand above them.
 */
using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>
/// Screen furniture: buttons, panels, fields, switches, the background, badges, coins and the
/// clock ring. Panels and buttons stretch to any rectangle with fixed corner radii.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// Stands first because the pictures below read it as their natural size while the class
    /// initialises; declared after them, it would still be a zero vector at that moment.
    /// </summary>
    private static readonly Vector2 Square100 = new(100, 100);

    public static readonly Picture ButtonPrimary = Raised("button-primary", Palette.Primary, Palette.PrimaryEdge);
    public static readonly Picture ButtonSecondary = Raised("button-secondary", Palette.Secondary, Palette.SecondaryEdge);
    public static readonly Picture ButtonDanger = Raised("button-danger", Palette.Danger, Palette.DangerEdge);
    public static readonly Picture ButtonGold = Raised("button-gold", Palette.Gold, Palette.GoldEdge);
    public static readonly Picture ButtonLight = Raised("button-light", Color.FromHex("#F1F4FA"), Color.FromHex("#C9D0E0"));

    /// <summary>A raised button: the face over a darker lower edge, a faint gloss on top.</summary>
    public static Picture Raised(string name, Color face, Color edge) =>
        new VectorPicture(name, new Vector2(760, 150), (c, r, ctx) =>
        {
            // Capped so large buttons keep the same corners: a height of 150 would give 48 and is
            // held at 36, while a height of 80 gives 25.6.
            var radius = MathF.Min(36f, r.Height * 0.32f);
            // The visible thickness of the button, also used as the shadow's drop. A height of 150
            // gives 12, and heights below 50 stay at 4.
            var lip = MathF.Max(4f, r.Height * 0.08f);
            c.SoftShadow(r, radius, new Vector2(0, lip), MathF.Min(16f, r.Height * 0.15f), Color.Black.WithAlpha(0.22f).T(ctx));
            c.FillRoundedRect(r, radius, edge.T(ctx));
            // The face stops short by the lip, which leaves the edge colour showing below it: 138
            // of 150 units at natural size.
            var top = new RectF(r.X, r.Y, r.Width, r.Height - lip);
            c.FillRoundedRect(top, radius, face.T(ctx));
            // The gloss is inset by half a radius on each side to stay clear of the corners, and
            // its own radius is half its height, which makes its ends round.
            c.FillRoundedRect(new RectF(top.X + radius * 0.5f, top.Y + top.Height * 0.09f, top.Width - radius, top.Height * 0.32f),
                top.Height * 0.16f, Color.White.WithAlpha(0.2f).T(ctx));
        });

    public static readonly Picture Panel = new VectorPicture("panel", new Vector2(800, 600), (c, r, ctx) =>
    {
        // The shadow goes first so the panel covers all but its spill. The radius of 36 does not
        // scale with the rectangle, and Band uses the same number so that a title band fits the
        // panel's top corners; change them together.
        c.SoftShadow(r, 36, new Vector2(0, 10), 30, Palette.Shadow.T(ctx));
        c.FillRoundedRect(r, 36, Palette.Panel.T(ctx));
    });

    public static readonly Picture DarkPanel = new VectorPicture("panel-dark", new Vector2(800, 600), (c, r, ctx) =>
    {
        c.SoftShadow(r, 36, new Vector2(0, 8), 24, Color.Black.WithAlpha(0.3f).T(ctx));
        c.FillRoundedRect(r, 36, Palette.DarkPanel.WithAlpha(0.95f).T(ctx));
        // The faint border is inset by half its width of 3, and its radius drops to 35 to follow
        // the smaller rectangle.
        c.StrokeRoundedRect(r.Inflate(-1.5f), 35, 3, Color.White.WithAlpha(0.08f).T(ctx));
    });

    /// <summary>The coloured band across the top of a dialog, rounded to match the panel's top corners.</summary>
    public static readonly Picture TitleBand = Band("title-band", Palette.Primary, Palette.PrimaryEdge);

    /// <summary>The band of a dialog that reports a failure: red, never the green of success.</summary>
    public static readonly Picture ErrorTitleBand = Band("title-band-error", Palette.Danger, Palette.DangerEdge);

    private static Picture Band(string name, Color face, Color lowerEdge) => new VectorPicture(name, new Vector2(800, 140), (c, r, ctx) =>
    {
        var edge = MathF.Max(6f, r.Height * 0.06f);
        c.FillRoundedRect(r, 36, lowerEdge.T(ctx));
        // Squares off the bottom corners by covering the lower half, so the band joins the dialog
        // below with a straight edge. At a height of 140 that half is 70, well over the corner
        // radius of 36.
        c.FillRect(new RectF(r.X, r.Y + r.Height / 2, r.Width, r.Height / 2), lowerEdge.T(ctx));
        c.FillRoundedRect(new RectF(r.X, r.Y, r.Width, r.Height - edge), 36, face.T(ctx));
        // Repeats the squaring for the face, shortened by the same edge so the darker strip stays
        // visible along the bottom.
        c.FillRect(new RectF(r.X, r.Y + r.Height / 2, r.Width, r.Height / 2 - edge), face.T(ctx));
        c.FillRoundedRect(new RectF(r.X + 40, r.Y + r.Height * 0.1f, r.Width - 80, r.Height * 0.28f), r.Height * 0.14f, Color.White.WithAlpha(0.15f).T(ctx));
    });

    public static readonly Picture ToggleOn = Toggle("toggle-on", true);
    public static readonly Picture ToggleOff = Toggle("toggle-off", false);

    private static Picture Toggle(string name, bool on) => new VectorPicture(name, new Vector2(140, 76), (c, r, ctx) =>
    {
        // Keeps the switch's proportions in any rectangle. At 140 × 76 the height stays 76; at 100
        // × 76 the width limits it to 55, and the track is centred in what is left.
        var h = MathF.Min(r.Height, r.Width * 0.55f);
        var track = RectF.FromCenter(r.Center, new Vector2(MathF.Min(r.Width, h * 1.85f), h));
        var colour = on ? Palette.Primary : Color.FromHex("#B8C0D6");
        c.FillRoundedRect(track, h / 2, colour.Darken(0.2f).T(ctx));
        // Starting the lighter layer 6 % lower leaves a dark rim at the top, which makes the track
        // look sunken.
        c.FillRoundedRect(track.Fraction(0, 0.06f, 1, 0.94f), h / 2, colour.T(ctx));
        // The centre sits half a track height from the end, and the knob's radius is 0.4 of that
        // height, so a margin of 0.1 remains: 7.6 units at a height of 76.
        var knob = new Vector2(on ? track.Right - h / 2 : track.X + h / 2, track.Center.Y);
        c.FillCircle(knob + new Vector2(0, h * 0.06f), h * 0.4f, Color.Black.WithAlpha(0.2f).T(ctx));
        c.FillCircle(knob, h * 0.4f, Color.White.T(ctx));
        // The tick means that the on state does not rest on colour alone.
        if (on) c.Polyline([knob + new Vector2(-h * 0.16f, 0), knob + new Vector2(-h * 0.04f, h * 0.12f), knob + new Vector2(h * 0.17f, -h * 0.12f)], h * 0.08f, Palette.Primary.T(ctx));
    });

    public static readonly Picture InputField = new VectorPicture("input-field", new Vector2(600, 100), (c, r, ctx) =>
    {
        var radius = MathF.Min(24f, r.Height / 2);
        c.FillRoundedRect(r, radius, Color.FromHex("#C9D0E0").T(ctx));
        // The border is the 3 units of the darker layer left uncovered; taking 3 off the radius as
        // well keeps the two corner curves parallel.
        c.FillRoundedRect(r.Inflate(-3), radius - 3, Color.FromHex("#F4F6FB").T(ctx));
        c.FillRoundedRect(new RectF(r.X + 3, r.Y + 3, r.Width - 6, MathF.Min(8f, r.Height * 0.1f)), radius - 3, Color.FromHex("#E1E6F0").T(ctx));
    });

    /// <summary>The screens' backdrop: a vertical blue gradient with a soft light behind the middle.</summary>
    public static readonly Picture Background = new VectorPicture("background", new Vector2(1080, 1920), (c, r, ctx) =>
    {
        c.FillRectGradient(r, Palette.BackgroundTop.T(ctx), Palette.BackgroundBottom.T(ctx));
        // Glow divides the alpha among its 30 discs, about 0.01 each, so the full 0.3 is
        // approached only in the middle where they all overlap.
        c.Glow(new Vector2(r.Center.X, r.Y + r.Height * 0.42f), r.Width * 0.75f, Palette.Glow.WithAlpha(0.3f).T(ctx), 30);
        // A few faint dots give the gradient some texture without drawing attention.
        var rnd = new Random(7);
        // The fixed seed replays the same numbers on every draw, so the dots hold still between
        // frames. Each dot takes four numbers in the order x, y, radius, alpha; adding, dropping
        // or reordering a call moves the dots that follow.
        for (var i = 0; i < 40; i++)
        {
            var p = new Vector2(r.X + (float)rnd.NextDouble() * r.Width, r.Y + (float)rnd.NextDouble() * r.Height);
            c.FillCircle(p, r.Width * (0.002f + 0.004f * (float)rnd.NextDouble()), Color.White.WithAlpha(0.06f + 0.08f * (float)rnd.NextDouble()).T(ctx));
        }
    });

    /// <summary>The 40 % dark cover behind a dialog.</summary>
    public static readonly Picture Veil = new VectorPicture("veil", new Vector2(1080, 1920), (c, r, ctx) => c.FillRect(r, Color.Black.WithAlpha(0.4f).T(ctx)));

    /// <summary>
    /// Must stay in finishing order, since PlaceBadge reads index place - 1 after clamping: 0
    /// yields the first badge and 9 the fourth.
    /// </summary>
    private static readonly Picture[] Badges =
    [
        Badge(1, Palette.Gold, Palette.GoldEdge), Badge(2, Palette.Silver, Palette.SilverEdge),
        Badge(3, Palette.Bronze, Palette.BronzeEdge), Badge(4, Color.FromHex("#7E8CB8"), Color.FromHex("#55618A")),
    ];

    /// <summary>The badge of a finishing place 1–4: gold, silver, bronze, plain.</summary>
    public static Picture PlaceBadge(int place) => Badges[Math.Clamp(place, 1, Badges.Length) - 1];

    /// <summary>
    /// Indexed from zero, unlike PlaceBadge, which takes the place itself.
    /// </summary>
    public static IReadOnlyList<Picture> PlaceBadges => Badges;

    private static Picture Badge(int place, Color face, Color edge) => new VectorPicture($"place-{place}", Square100, (c, r, ctx) =>
        c.InDesign(r, Square100, () =>
        {
            var centre = new Vector2(50, 50);
            // The ribbon tails belong to the first three places and are drawn before the discs,
            // which hide their upper ends.
            if (place <= 3)
            {
                c.FillTriangle(new(30, 60), new(44, 62), new(26, 96), Palette.Secondary.T(ctx));
                c.FillTriangle(new(70, 60), new(56, 62), new(74, 96), Palette.Danger.T(ctx));
            }
            c.FillCircle(centre + new Vector2(0, 4), 40, edge.Darken(0.15f).T(ctx));
            c.FillCircle(centre, 40, edge.T(ctx));
            c.FillCircle(centre, 33, face.T(ctx));
            if (place <= 3) c.FillStar(centre, 31, 25, face.Lighten(0.25f).T(ctx), 12);
            // Covers the middle of the star so that just its points show as rays, and leaves an
            // even ground for the number.
            c.FillCircle(centre, 26, face.T(ctx));
            c.CenteredText(place.ToString(System.Globalization.CultureInfo.InvariantCulture), centre + new Vector2(0, 1), 34, Color.White.T(ctx), true, edge.Darken(0.2f).T(ctx), 2.5f);
        }));

    public static readonly Picture Crown = new VectorPicture("crown", new Vector2(100, 80), (c, r, ctx) =>
        c.InDesign(r, new Vector2(100, 80), () => Glyphs.Crown(c, ctx, 4)));

    public static readonly Picture Coin = new VectorPicture("coin", Square100, (c, r, ctx) =>
        c.InDesign(r, Square100, () => Glyphs.Coin(c, ctx, new Vector2(50, 48), 44)));

    public static readonly Picture CoinStack = new VectorPicture("coin-stack", Square100, (c, r, ctx) =>
        c.InDesign(r, Square100, () => DrawPile(c, ctx, 3)));

    /// <summary>
    /// Each lambda captures its own i, so every picture keeps its tier; names and pile sizes run
    /// from 1 to 6 while CoinPack counts from 0.
    /// </summary>
    private static readonly Picture[] CoinPacks = Enumerable.Range(0, 6)
        .Select(i => (Picture)new VectorPicture($"coin-pack-{i + 1}", Square100, (c, r, ctx) => c.InDesign(r, Square100, () => DrawPile(c, ctx, i + 1))))
        .ToArray();

    /// <summary>Shop coin packs from the smallest (0) to the largest (5): ever bigger piles.</summary>
    public static Picture CoinPack(int tier) => CoinPacks[Math.Clamp(tier, 0, CoinPacks.Length - 1)];

    /// <summary>
    /// Draws in the 100 × 100 design box, so callers wrap it in InDesign. Sizes run from 1 to 6: up
    /// to 3 each step adds a column, and beyond that the columns grow taller and extras appear.
    /// </summary>
    private static void DrawPile(ICanvas c, PictureContext ctx, int size)
    {
        // Columns of coins seen from the side, the tallest in the middle, then loose coins in front.
        var columns = Math.Min(size, 3);
        for (var col = 0; col < columns; col++)
        {
            // Spreads the columns from 26 to 74, so three stand at 26, 50 and 74. A single column
            // is handled apart because columns - 1 would be zero and the position not a number.
            var x = columns == 1 ? 50f : 26f + col * 48f / (columns - 1);
            // Size 3 gives heights of 5, 7 and 5. With two columns, columns / 2 is 1, so the right
            // one is the taller: 4 and 6.
            var height = 2 + size + (col == columns / 2 ? 2 : 0);
            for (var i = 0; i < height; i++)
            {
                // Coins are laid from the bottom up, 7 units apart, so each overlaps the one
                // beneath; the edge colour 3 units lower shows as its rim.
                var y = 84 - i * 7f;
                c.FillEllipse(new Vector2(x, y + 3), 16, 6, Palette.GoldEdge.T(ctx));
                c.FillEllipse(new Vector2(x, y), 16, 6, Palette.Gold.T(ctx));
            }
            // Lightens the top coin alone, so its height must match the loop's last y: with 5
            // coins both are 56.
            c.FillEllipse(new Vector2(x, 84 - (height - 1) * 7f), 11, 3.6f, Color.FromHex("#FFDD6E").T(ctx));
        }
        // The extras add up: size 4 gets the left coin, size 5 both coins, and size 6 the sparkles
        // too.
        if (size >= 4) Glyphs.Coin(c, ctx, new Vector2(20, 80), 13);
        if (size >= 5) Glyphs.Coin(c, ctx, new Vector2(80, 82), 13);
        if (size >= 6)
        {
            c.FillStar(new Vector2(84, 20), 10, 3, Color.White.T(ctx), 4);
            c.FillStar(new Vector2(14, 30), 7, 2, Color.White.T(ctx), 4);
        }
    }

    /// <summary>A chat bubble that stretches; the tail points down toward the speaker on the left or right.</summary>
    public static readonly Picture ChatBubbleLeft = Bubble("chat-bubble-left", false);
    public static readonly Picture ChatBubbleRight = Bubble("chat-bubble-right", true);

    private static Picture Bubble(string name, bool right) => new VectorPicture(name, new Vector2(360, 160), (c, r, ctx) =>
    {
        // The tail's height is taken out of the rectangle, so the whole bubble stays inside it: a
        // height of 160 leaves 130 for the body.
        var tail = MathF.Min(30f, r.Height * 0.22f);
        var body = new RectF(r.X, r.Y, r.Width, r.Height - tail);
        var radius = MathF.Min(36f, body.Height / 2);
        c.SoftShadow(body, radius, new Vector2(0, 6), 14, Color.Black.WithAlpha(0.25f).T(ctx));
        // The middle of the tail's base, placed so that the base begins where the rounded corner
        // ends. At natural size the left bubble has x = 66, a base from 36 to 96 and a tip at
        // 14.4; the right one mirrors this.
        var x = right ? body.Right - radius - tail : body.X + radius + tail;
        var tip = new Vector2(right ? body.Right - radius * 0.4f : body.X + radius * 0.4f, r.Bottom);
        // The base starts 2 units inside the body, which is painted over it afterwards, so no seam
        // shows between them.
        c.FillTriangle(new Vector2(x - tail, body.Bottom - 2), new Vector2(x + tail, body.Bottom - 2), tip, Color.White.T(ctx));
        c.FillRoundedRect(body, radius, Color.White.T(ctx));
    });

    /// <summary>The seat clock: a ring that empties clockwise from the top, green → yellow → red.</summary>
    public static readonly Picture ClockRing = new VectorPicture("clock-ring", new Vector2(174, 174), (c, r, ctx) =>
    {
        var centre = r.Center;
        var outer = r.MinSide / 2f;
        // Scales the ring's thickness with its size: 12 units at the natural 174.
        var thick = r.MinSide * 12f / 174f;
        c.FillRing(centre, outer - thick, outer, 0, 360, Color.Black.WithAlpha(0.35f).T(ctx));
        var fill = Math.Clamp(ctx.FillAmount, 0f, 1f);
        // Without this return, the arc's round caps would leave a dot at the top of an empty
        // clock.
        if (fill <= 0f) return;
        var colour = Palette.Clock(fill).T(ctx);
        // The start is fixed at the top and the end moves with fill: 0.25 runs from -90 to 0
        // degrees, the upper right quarter. Arc measures its radius to the middle of the stroke,
        // hence the half thickness taken off. A full ring has no ends, so it needs no caps.
        c.Arc(centre, outer - thick / 2f, thick, -90f, -90f + 360f * fill, colour, roundCaps: fill < 1f);
    });

    /// <summary>The searching ring of an empty seat on the waiting screen; the screen turns it.</summary>
    public static readonly Picture SearchRing = new VectorPicture("search-ring", Square100, (c, r, ctx) =>
    {
        var centre = r.Center;
        var outer = r.MinSide / 2f;
        var thick = r.MinSide * 0.08f;
        c.FillRing(centre, outer - thick, outer, 0, 360, Color.White.WithAlpha(0.15f).T(ctx));
        // One long arc of 120 degrees and a thinner, fainter one of 40 make the ring uneven, so
        // that its turning can be seen.
        c.Arc(centre, outer - thick / 2, thick, -90, 30, Color.White.T(ctx));
        c.Arc(centre, outer - thick / 2, thick * 0.7f, 60, 100, Color.White.WithAlpha(0.6f).T(ctx));
    });

    /// <summary>The two prize boxes on the table: gold for first place, silver for second.</summary>
    public static readonly Picture PrizeFirst = Prize("prize-first", Palette.GoldEdge, 1);
    public static readonly Picture PrizeSecond = Prize("prize-second", Palette.SilverEdge, 2);

    private static Picture Prize(string name, Color edge, int place) => new VectorPicture(name, new Vector2(300, 110), (c, r, ctx) =>
    {
        var radius = r.Height / 2;
        c.SoftShadow(r, radius, new Vector2(0, 5), 12, Color.Black.WithAlpha(0.3f).T(ctx));
        c.FillRoundedRect(r, radius, Palette.DarkPanel.T(ctx));
        c.StrokeRoundedRect(r.Inflate(-2), radius - 2, 4, edge.T(ctx));
        // The badge's box is slightly taller than the pill: at a height of 110 it measures 115.5
        // and reaches 2.75 units past the top, bottom and left.
        var icon = RectF.FromCenter(new Vector2(r.X + radius, r.Center.Y), new Vector2(r.Height * 1.05f));
        PlaceBadge(place).Draw(c, icon, ctx);
        // The badge and the coin receive the same context, so a tint on the prize box colours them
        // too.
        Coin.Draw(c, RectF.FromCenter(new Vector2(r.Right - radius * 0.9f, r.Center.Y), new Vector2(r.Height * 0.56f)), ctx);
    });

    /// <summary>The highlight under the local player's row of the result window.</summary>
    public static readonly Picture RowHighlight = new VectorPicture("row-highlight", new Vector2(800, 130), (c, r, ctx) =>
    {
        // Uses the same radius rule as Row, so the corners of both match in rectangles of equal
        // height.
        var radius = MathF.Min(28f, r.Height / 2);
        c.FillRoundedRect(r, radius, Color.FromHex("#FFF4CC").T(ctx));
        c.StrokeRoundedRect(r.Inflate(-2), radius - 2, 4, Palette.Gold.T(ctx));
    });

    /// <summary>A plain result row.</summary>
    public static readonly Picture Row = new VectorPicture("row", new Vector2(800, 130), (c, r, ctx) =>
        c.FillRoundedRect(r, MathF.Min(28f, r.Height / 2), Color.FromHex("#F1F4FA").T(ctx)));

    /// <summary>Shop tabs: the chosen one bright, the others dark.</summary>
    public static readonly Picture TabSelected = Tab("tab-selected", Palette.Secondary);
    public static readonly Picture TabNormal = Tab("tab-normal", new Color(0, 51, 120));

    private static Picture Tab(string name, Color colour) => new VectorPicture(name, new Vector2(320, 110), (c, r, ctx) =>
    {
        var radius = MathF.Min(30f, r.Height / 2);
        c.FillRoundedRect(r, radius, colour.Darken(0.25f).T(ctx));
        // The face covers the upper 92 %, leaving the darker colour as a lower edge: 8.8 units at
        // a height of 110.
        c.FillRoundedRect(r.Fraction(0, 0, 1, 0.92f), radius, colour.T(ctx));
    });

    /// <summary>The frame round a seat's avatar; the turn seat's frame glows gold.</summary>
    public static readonly Picture AvatarFrame = Frame("avatar-frame", Color.White);
    public static readonly Picture AvatarFrameActive = Frame("avatar-frame-active", Palette.Gold);

    private static Picture Frame(string name, Color colour) => new VectorPicture(name, Square100, (c, r, ctx) =>
    {
        var centre = r.Center;
        var outer = r.MinSide / 2;
        // White doubles as the sign for no glow. For other colours four faint rings start at the
        // frame and grow outwards, overlapping most next to it. They reach 20 % of the radius
        // beyond the rectangle, 10 units at natural size, so the caller needs room around the
        // frame.
        if (colour != Color.White)
            for (var i = 1; i <= 4; i++) c.FillRing(centre, outer, outer + outer * 0.05f * i, 0, 360, colour.WithAlpha(0.14f).T(ctx));
        c.FillRing(centre, outer * 0.9f, outer, 0, 360, colour.T(ctx));
        c.FillRing(centre, outer * 0.88f, outer * 0.9f, 0, 360, colour.Darken(0.25f).T(ctx));
    });

    /// <summary>A pack icon for a chat-phrase pack: a bubble with lines of text.</summary>
    public static readonly Picture ChatPack = new VectorPicture("chat-pack", Square100, (c, r, ctx) =>
        c.InDesign(r, Square100, () =>
        {
            Glyphs.Bubble(c, ctx, Palette.Secondary, false);
            c.Capsule(new Vector2(26, 34), new Vector2(74, 34), 7, Color.White.T(ctx));
            c.Capsule(new Vector2(26, 52), new Vector2(58, 52), 7, Color.White.T(ctx));
        }));

    /// <summary>
    /// Built once and kept, so it must stay below every field it lists; a picture declared further
    /// down would enter as null. New pictures have to be added here by hand.
    /// </summary>
    public static IReadOnlyList<Picture> All { get; } =
    [
        ButtonPrimary, ButtonSecondary, ButtonDanger, ButtonGold, ButtonLight, Panel, DarkPanel, TitleBand, ErrorTitleBand, ToggleOn, ToggleOff,
        InputField, Background, Veil, .. Badges, Crown, Coin, CoinStack, .. CoinPacks, ChatBubbleLeft, ChatBubbleRight, ClockRing,
        SearchRing, PrizeFirst, PrizeSecond, RowHighlight, Row, TabSelected, TabNormal, AvatarFrame, AvatarFrameActive, ChatPack,
    ];
}
