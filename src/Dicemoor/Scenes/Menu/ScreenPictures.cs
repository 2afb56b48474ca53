/*
 * Draws the small pictures in code, each one a static field built from a name, a size and a
 * drawing callback. The callbacks work out positions and sizes mostly as fractions of the
 * rectangle they are given, so few marks have a fixed thickness. The round icons go through Round,
 * which paints a raised disc and then calls the icon's own symbol callback with the centre and a
 * half size; the two switch pictures share Switch, which differs only in track colour and knob
 * side. Within a callback shapes are painted back to front, so the order of calls decides what
 * covers what.
 */
using System.Numerics;
using Dicemoor.Art;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Scenes.Menu;

/// <summary>The small pictures of the account screens: coin, logo die, progress bar and the menu's round icons.</summary>
public static class ScreenPictures
{
    public static readonly Picture Coin = new VectorPicture("coin", new Vector2(80, 80), (c, r, ctx) =>
    {
        var centre = r.Center;
        var radius = r.MinSide / 2;
        // The darker disc is painted first and 8% of the radius lower, so only a crescent of it
        // shows under the gold one. For an 80 by 80 rectangle the radius is 40 and the shift 3.2.
        c.FillCircle(centre + new Vector2(0, radius * 0.08f), radius, Palette.GoldEdge.T(ctx));
        c.FillCircle(centre, radius, Palette.Gold.T(ctx));
        c.FillCircle(centre, radius * 0.72f, Color.FromHex("#FFD966").T(ctx));
        c.CenteredText("$", centre, radius * 1.1f, Palette.GoldEdge.T(ctx), true);
    });

    public static readonly Picture Die = new VectorPicture("logo-die", new Vector2(200, 200), (c, r, ctx) =>
    {
        var radius = r.Width * 0.18f;
        c.SoftShadow(r, radius, new Vector2(0, r.Height * 0.06f), r.Width * 0.12f, Color.Black.WithAlpha(0.35f).T(ctx));
        c.FillRoundedRect(r, radius, Palette.Line.T(ctx));
        // The white face covers the top 94% of the die, leaving a strip of the body below it as
        // the visible edge: 12 units when the height is 200.
        c.FillRoundedRect(r.Fraction(0, 0, 1, 0.94f), radius, Color.White.T(ctx));
        var pip = r.Width * 0.09f;
        // The pairs are fractions of the white face, not of the whole die, which is why y is also
        // scaled by 0.94 below. The middle pip of a 200-unit die lands at x 100, y 94.
        foreach (var (fx, fy) in new[] { (0.27f, 0.27f), (0.73f, 0.27f), (0.5f, 0.5f), (0.27f, 0.73f), (0.73f, 0.73f) })
            c.FillCircle(new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height * 0.94f), pip, Palette.Ink.T(ctx));
    });

    public static readonly Picture ProgressTrack = new VectorPicture("progress-track", new Vector2(700, 40), (c, r, ctx) =>
        c.FillRoundedRect(r, r.Height / 2, Color.FromHex("#0E1440").WithAlpha(0.8f).T(ctx)));

    /// <summary>The bar's filled part; the image's fill amount sets how much of it shows.</summary>
    public static readonly Picture ProgressFill = new VectorPicture("progress-fill", new Vector2(700, 40), (c, r, ctx) =>
    {
        // The width never drops below the height, because a narrower bar could not keep its round
        // ends. At 700 by 40 a fill of 0.5 gives 350, while a fill of 0 still draws a 40-unit dot.
        var shown = new RectF(r.X, r.Y, MathF.Max(r.Height, r.Width * ctx.FillAmount), r.Height);
        c.FillRoundedRect(shown, r.Height / 2, Palette.GoldEdge.T(ctx));
        c.FillRoundedRect(new RectF(shown.X, shown.Y, shown.Width, shown.Height * 0.8f), r.Height / 2, Palette.Gold.T(ctx));
    });

    /// <summary>
    /// The ring is a fixed 8 units thick and lies inside the rectangle: at 140 by 140 it runs from
    /// radius 62 to 70.
    /// </summary>
    public static readonly Picture AvatarRing = new VectorPicture("avatar-ring", new Vector2(140, 140), (c, r, ctx) =>
        c.FillRing(r.Center, r.MinSide / 2 - 8, r.MinSide / 2, 0, 360, Color.White.T(ctx)));

    public static readonly Picture TopBar = new VectorPicture("top-bar", new Vector2(1080, 160), (c, r, ctx) =>
    {
        c.FillRect(r, Color.FromHex("#1F2C73").WithAlpha(0.95f).T(ctx));
        c.FillRect(new RectF(r.X, r.Bottom - 6, r.Width, 6), Color.FromHex("#121A4D").T(ctx));
    });

    public static readonly Picture CoinPill = new VectorPicture("coin-pill", new Vector2(360, 90), (c, r, ctx) =>
        c.FillRoundedRect(r, r.Height / 2, Color.FromHex("#0E1440").WithAlpha(0.85f).T(ctx)));

    public static readonly Picture Plus = Round("icon-plus", Palette.Primary, Palette.PrimaryEdge, (c, centre, s, ctx) =>
    {
        c.Line(centre - new Vector2(s * 0.4f, 0), centre + new Vector2(s * 0.4f, 0), s * 0.2f, Color.White.T(ctx));
        c.Line(centre - new Vector2(0, s * 0.4f), centre + new Vector2(0, s * 0.4f), s * 0.2f, Color.White.T(ctx));
    });

    public static readonly Picture Shop = Round("icon-shop", Palette.Secondary, Palette.SecondaryEdge, (c, centre, s, ctx) =>
    {
        // The bag's top edge lies at 0.28 s above the centre (0.12 down, less half of 0.8), and
        // the handle's half ring is centred at 0.3 s above, so the two meet.
        c.FillRoundedRect(RectF.FromCenter(centre + new Vector2(0, s * 0.12f), new Vector2(s * 1.0f, s * 0.8f)), s * 0.12f, Color.White.T(ctx));
        c.FillRing(centre - new Vector2(0, s * 0.3f), s * 0.22f, s * 0.32f, 180, 360, Color.White.T(ctx));
    });

    public static readonly Picture Wheel = Round("icon-wheel", Color.FromHex("#E5484D"), Color.FromHex("#B8343A"), (c, centre, s, ctx) =>
    {
        // Eight sectors of 45 degrees fill the circle. The count must stay even, or the first and
        // last sectors would touch in the same colour.
        for (var i = 0; i < 8; i++)
            c.FillSector(centre, s * 0.6f, i * 45, i * 45 + 45, (i % 2 == 0 ? Palette.Gold : Color.White).T(ctx));
        c.FillCircle(centre, s * 0.14f, Palette.Ink.T(ctx));
    });

    public static readonly Picture Hourly = Round("icon-hourly", Palette.Gold, Palette.GoldEdge, (c, centre, s, ctx) =>
    {
        c.FillCircle(centre, s * 0.6f, Color.White.T(ctx));
        // The longer hand points up and the shorter one right, so the clock reads three.
        c.Line(centre, centre - new Vector2(0, s * 0.4f), s * 0.12f, Palette.Ink.T(ctx));
        c.Line(centre, centre + new Vector2(s * 0.3f, 0), s * 0.12f, Palette.Ink.T(ctx));
    });

    public static readonly Picture Friends = Round("icon-friends", Color.FromHex("#8E5BE8"), Color.FromHex("#6A3FC0"), (c, centre, s, ctx) =>
    {
        // The right-hand figure is smaller and partly transparent, which makes it look further
        // back although it is painted after the left one.
        c.FillCircle(centre + new Vector2(-s * 0.25f, -s * 0.2f), s * 0.22f, Color.White.T(ctx));
        c.FillCircle(centre + new Vector2(s * 0.28f, -s * 0.15f), s * 0.18f, Color.White.WithAlpha(0.8f).T(ctx));
        c.FillEllipseSector(centre + new Vector2(-s * 0.25f, s * 0.45f), s * 0.4f, s * 0.4f, 180, 360, Color.White.T(ctx));
        c.FillEllipseSector(centre + new Vector2(s * 0.3f, s * 0.45f), s * 0.3f, s * 0.32f, 180, 360, Color.White.WithAlpha(0.8f).T(ctx));
    });

    public static readonly Picture Settings = Round("icon-settings", Color.FromHex("#5A6378"), Color.FromHex("#3C4354"), (c, centre, s, ctx) =>
    {
        // The dots are centred just outside the 0.48 s disc painted next, so only their outer
        // parts stay visible as teeth, reaching 0.64 s.
        for (var i = 0; i < 8; i++)
            c.FillCircle(centre + Shapes.Polar(s * 0.5f, i * 45), s * 0.14f, Color.White.T(ctx));
        c.FillCircle(centre, s * 0.48f, Color.White.T(ctx));
        // The hub repeats the face colour passed to Round above, so it looks like a hole. Change
        // both together.
        c.FillCircle(centre, s * 0.2f, Color.FromHex("#5A6378").T(ctx));
    });

    public static readonly Picture Profile = Round("icon-profile", Palette.Secondary, Palette.SecondaryEdge, (c, centre, s, ctx) =>
    {
        // The head ends 0.06 s below the centre and the shoulders start at 0.05 s, so they just
        // touch.
        c.FillCircle(centre - new Vector2(0, s * 0.2f), s * 0.26f, Color.White.T(ctx));
        c.FillEllipseSector(centre + new Vector2(0, s * 0.55f), s * 0.5f, s * 0.5f, 180, 360, Color.White.T(ctx));
    });

    public static readonly Picture Star = Round("icon-star", Palette.Gold, Palette.GoldEdge, (c, centre, s, ctx) =>
    {
        Span<Vector2> points = stackalloc Vector2[10];
        // Even points lie on the outer radius and odd ones on the inner, 36 degrees apart from
        // -90, which is straight up: tip at -90, notch at -54, tip at -18, and so on for five
        // tips.
        for (var i = 0; i < 10; i++) points[i] = centre + Shapes.Polar(i % 2 == 0 ? s * 0.6f : s * 0.26f, -90 + i * 36);
        c.FillPolygon(points, Color.White.T(ctx));
    });

    public static readonly Picture Exit = Round("icon-exit", Palette.Danger, Palette.DangerEdge, (c, centre, s, ctx) =>
    {
        // The ring covers 300 degrees and leaves a gap around the top, between 240 and 300, which
        // the upright stroke then passes through.
        c.FillRing(centre, s * 0.38f, s * 0.52f, -60, 240, Color.White.T(ctx));
        c.Line(centre - new Vector2(0, s * 0.6f), centre - new Vector2(0, s * 0.05f), s * 0.14f, Color.White.T(ctx));
    });

    public static readonly Picture Link = Round("icon-link", Palette.Secondary, Palette.SecondaryEdge, (c, centre, s, ctx) =>
        c.CenteredText("f", centre + new Vector2(0, s * 0.05f), s * 1.2f, Color.White.T(ctx), true));

    public static readonly Picture SwitchOn = Switch("switch-on", Palette.Primary, knobRight: true);
    public static readonly Picture SwitchOff = Switch("switch-off", Color.FromHex("#B8C0D6"), knobRight: false);

    private static Picture Switch(string name, Color track, bool knobRight) =>
        new VectorPicture(name, new Vector2(150, 80), (c, r, ctx) =>
        {
            c.FillRoundedRect(r, r.Height / 2, track.T(ctx));
            // The knob's centre is half a height from the end, the same centre as the track's
            // round end. At 150 by 80 that is x 110 or 40, and the knob radius of 32 leaves an
            // 8-unit margin.
            var knob = new Vector2(knobRight ? r.Right - r.Height / 2 : r.X + r.Height / 2, r.Center.Y);
            c.FillCircle(knob + new Vector2(0, 3), r.Height * 0.4f, Color.Black.WithAlpha(0.15f).T(ctx));
            c.FillCircle(knob, r.Height * 0.4f, Color.White.T(ctx));
        });

    public static readonly Picture Sparkle = new VectorPicture("sparkle", new Vector2(60, 60), (c, r, ctx) =>
    {
        var centre = r.Center;
        var s = r.MinSide / 2;
        Span<Vector2> points = stackalloc Vector2[8];
        // The same alternation as the star with 45-degree steps, so eight points give four thin
        // rays.
        for (var i = 0; i < 8; i++) points[i] = centre + Shapes.Polar(i % 2 == 0 ? s : s * 0.22f, -90 + i * 45);
        c.FillPolygon(points, Color.White.WithAlpha(0.9f).T(ctx));
    });

    /// <summary>A raised round button with a symbol drawn on it; s is the symbol's half size.</summary>
    private static Picture Round(string name, Color face, Color edge, Action<ICanvas, Vector2, float, PictureContext> symbol) =>
        new VectorPicture(name, new Vector2(140, 140), (c, r, ctx) =>
        {
            var radius = r.MinSide / 2;
            var centre = r.Center;
            c.FillCircle(centre + new Vector2(0, radius * 0.07f), radius, edge.T(ctx));
            c.FillCircle(centre, radius * 0.96f, face.T(ctx));
            // The symbol comes last so that it lies on the face. At 140 by 140 the radius is 70
            // and the symbol gets s = 42.
            symbol(c, centre, radius * 0.6f, ctx);
        });
}
