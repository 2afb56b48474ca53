/*
 * Paints objects as stacks of flat shapes laid down from back to front, so the order of calls
 * decides what covers what. The methods share only a few fixed colours, do not call one another,
 * and assume that y grows downward. Most coordinates are fixed in the design box, so the caller
 * has to map that box onto the target first. Colour parameters are taken raw: the methods apply
 * T(ctx) themselves, and a caller that did so too would apply it twice.
 */
using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>
/// Object drawings in a 100 × 100 box, shared by the icons, the emoji and the UI pictures
/// so a trophy or a coin looks the same wherever it appears.
/// </summary>
internal static class Glyphs
{
    private static readonly Color Ink = Palette.Ink;
    private static readonly Color Gold = Palette.Gold;
    private static readonly Color GoldEdge = Palette.GoldEdge;

    /// <summary>
    /// Measures are fractions of r, so the coin scales as a whole. The edge disc sits lower than
    /// the face: with r = 42 it hangs 5.04 units below it, and the caller has to leave room for
    /// that.
    /// </summary>
    public static void Coin(ICanvas c, PictureContext ctx, Vector2 at, float r)
    {
        c.FillCircle(at + new Vector2(0, r * 0.12f), r, GoldEdge.T(ctx));
        c.FillCircle(at, r, Gold.T(ctx));
        c.FillCircle(at, r * 0.76f, Color.FromHex("#F2A900").T(ctx));
        c.FillCircle(at - new Vector2(0, r * 0.04f), r * 0.72f, Color.FromHex("#FFD75E").T(ctx));
        c.FillStar(at, r * 0.45f, r * 0.2f, Color.FromHex("#F2A900").T(ctx));
        c.FillEllipse(at + new Vector2(-r * 0.38f, -r * 0.48f), r * 0.2f, r * 0.12f, Color.White.WithAlpha(0.7f).T(ctx));
    }

    public static void Star(ICanvas c, PictureContext ctx)
    {
        c.FillStar(new Vector2(50, 56), 46, 21, GoldEdge.T(ctx));
        c.FillStar(new Vector2(50, 52), 46, 21, Gold.T(ctx));
        c.FillStar(new Vector2(50, 54), 26, 12, Color.FromHex("#FFDD6E").T(ctx));
    }

    public static void Trophy(ICanvas c, PictureContext ctx)
    {
        // The handles go first so that the bowl, whose left side is at x = 24, covers their inner
        // ends.
        c.Arc(new Vector2(26, 34), 12, 6, 90, 270, GoldEdge.T(ctx));
        c.Arc(new Vector2(74, 34), 12, 6, -90, 90, GoldEdge.T(ctx));
        c.FillRoundedRect(new RectF(28, 84, 44, 10), 3, Color.FromHex("#8A5A3B").T(ctx));
        c.FillRoundedRect(new RectF(36, 74, 28, 12), 3, GoldEdge.T(ctx));
        c.FillRect(new RectF(45, 56, 10, 20), GoldEdge.T(ctx));
        // Angles 0 to 180 give the lower half of the ellipse. It ends at y = 26 + 38 = 64, over
        // the stem that starts at 56, so no gap shows.
        c.FillEllipseSector(new Vector2(50, 26), 26, 38, 0, 180, Gold.T(ctx));
        c.FillRect(new RectF(24, 14, 52, 12), Gold.T(ctx));
        c.FillEllipse(new Vector2(50, 14), 26, 5, Color.FromHex("#FFDD6E").T(ctx));
        c.FillStar(new Vector2(50, 36), 11, 5, Color.White.WithAlpha(0.9f).T(ctx));
        c.FillRoundedRect(new RectF(30, 22, 5, 24), 2.5f, Color.White.WithAlpha(0.35f).T(ctx));
    }

    /// <summary>
    /// y0 shifts the whole crown. The balls on the peaks reach y0 - 2 and the edge polygon reaches
    /// y0 + 66, so the default of 20 spans y = 18 to 86.
    /// </summary>
    public static void Crown(ICanvas c, PictureContext ctx, float y0 = 20)
    {
        Span<Vector2> crown = [new(12, y0 + 18), new(32, y0 + 36), new(50, y0 + 4), new(68, y0 + 36), new(88, y0 + 18), new(82, y0 + 62), new(18, y0 + 62)];
        for (var i = 0; i < crown.Length; i++) crown[i] += new Vector2(0, 4);
        c.FillPolygon(crown, GoldEdge.T(ctx));
        for (var i = 0; i < crown.Length; i++) crown[i] -= new Vector2(0, 4);
        // The polygon is drawn as three peaks so the fan from the centre never folds over itself.
        c.FillQuad(new(18, y0 + 40), new(82, y0 + 40), new(82, y0 + 62), new(18, y0 + 62), Gold.T(ctx));
        c.FillTriangle(new(12, y0 + 18), new(36, y0 + 44), new(18, y0 + 62), Gold.T(ctx));
        c.FillTriangle(new(88, y0 + 18), new(64, y0 + 44), new(82, y0 + 62), Gold.T(ctx));
        c.FillTriangle(new(50, y0 + 4), new(30, y0 + 44), new(70, y0 + 44), Gold.T(ctx));
        c.FillRect(new RectF(18, y0 + 50, 64, 6), GoldEdge.Lighten(0.2f).T(ctx));
        c.FillCircle(new(50, y0 + 36), 6, Palette.Danger.T(ctx));
        c.FillCircle(new(30, y0 + 48), 4, Palette.Secondary.T(ctx));
        c.FillCircle(new(70, y0 + 48), 4, Palette.Primary.T(ctx));
        foreach (var p in new Vector2[] { new(12, y0 + 17), new(50, y0 + 3), new(88, y0 + 17) }) c.FillCircle(p, 5, Color.FromHex("#FFDD6E").T(ctx));
    }

    public static void Gift(ICanvas c, PictureContext ctx, Color box, Color ribbon)
    {
        c.FillRoundedRect(new RectF(16, 44, 68, 48), 6, box.Darken(0.15f).T(ctx));
        c.FillRoundedRect(new RectF(16, 44, 68, 20), 4, box.Darken(0.3f).T(ctx));
        c.FillRoundedRect(new RectF(10, 30, 80, 20), 6, box.T(ctx));
        c.FillRect(new RectF(44, 30, 12, 62), ribbon.T(ctx));
        // The two passes mirror the bow's loops about x = 50, with ellipse centres at x = 37 and
        // 63 before the turn. The knot is drawn afterwards to hide where they meet.
        foreach (var s in new[] { -1f, 1f })
            c.Rotated(new Vector2(50, 30), s * 35, () => c.FillEllipse(new Vector2(50 + s * 13, 22), 13, 8, ribbon.T(ctx)));
        c.FillCircle(new Vector2(50, 29), 6, ribbon.Darken(0.15f).T(ctx));
        c.FillRoundedRect(new RectF(16, 33, 24, 5), 2.5f, Color.White.WithAlpha(0.3f).T(ctx));
    }

    public static void Die(ICanvas c, PictureContext ctx, int value, Vector2 centre, float size, float angle = 0)
    {
        // DiceArt draws an upright face and the canvas turns it about its own centre, so size is
        // the side of the unrotated square.
        c.Rotated(centre, angle, () => DiceArt.DrawFace(c, RectF.FromCenter(centre, new Vector2(size)), value, ctx));
    }

    public static void Gear(ICanvas c, PictureContext ctx, Color colour)
    {
        var centre = new Vector2(50, 50);
        // Each tooth spans 22 to 44 units from the centre. The disc of radius 33 then buries the
        // inner half, leaving 11 units showing.
        for (var i = 0; i < 8; i++)
            c.Rotated(centre, i * 45, () => c.FillRoundedRect(new RectF(41, 6, 18, 22), 4, colour.T(ctx)));
        c.FillCircle(centre, 33, colour.T(ctx));
        c.FillCircle(centre, 14, colour.Darken(0.35f).T(ctx));
        c.FillCircle(centre, 9, Color.White.T(ctx));
    }

    public static void Bubble(ICanvas c, PictureContext ctx, Color colour, bool dots)
    {
        c.FillTriangle(new(26, 62), new(44, 70), new(18, 90), colour.T(ctx));
        c.FillRoundedRect(new RectF(8, 14, 84, 60), 26, colour.T(ctx));
        if (!dots) return;
        foreach (var x in new[] { 30f, 50f, 70f }) c.FillCircle(new Vector2(x, 44), 6.5f, Color.White.T(ctx));
    }

    public static void Person(ICanvas c, PictureContext ctx, Vector2 head, float scale, Color colour)
    {
        // Head and shoulders scale together about the head centre. The dome's top is 38 - 22 = 16
        // units below that centre and the head's radius is 13, so a gap of 3 * scale stays between
        // them.
        c.FillCircle(head, 13 * scale, colour.T(ctx));
        c.FillEllipseSector(head + new Vector2(0, 38 * scale), 23 * scale, 22 * scale, 180, 360, colour.T(ctx));
    }

    public static void Lock(ICanvas c, PictureContext ctx, Color body)
    {
        // The stroke is centred on the radius: 50 - 18 - 4.5 = 27.5, the left edge of the leg
        // below. Flat caps let arc and legs join at y = 40, and the body hides the leg ends.
        c.Arc(new Vector2(50, 40), 18, 9, 180, 360, Color.FromHex("#AEB7C9").T(ctx), roundCaps: false);
        c.FillRect(new RectF(27.5f, 40, 9, 8), Color.FromHex("#AEB7C9").T(ctx));
        c.FillRect(new RectF(63.5f, 40, 9, 8), Color.FromHex("#AEB7C9").T(ctx));
        c.FillRoundedRect(new RectF(18, 44, 64, 48), 10, body.Darken(0.2f).T(ctx));
        c.FillRoundedRect(new RectF(18, 44, 64, 44), 10, body.T(ctx));
        c.FillCircle(new Vector2(50, 62), 7, Ink.T(ctx));
        c.FillTriangle(new(46, 64), new(54, 64), new(50, 78), Ink.T(ctx));
    }

    public static void Clock(ICanvas c, PictureContext ctx, Color rim)
    {
        var centre = new Vector2(50, 54);
        foreach (var s in new[] { -1f, 1f }) c.FillCircle(new Vector2(50 + s * 28, 20), 11, rim.Darken(0.15f).T(ctx));
        c.FillCircle(centre, 40, rim.T(ctx));
        c.FillCircle(centre, 32, Color.White.T(ctx));
        // Dots 0, 3, 6 and 9 fall on the quarter hours and are drawn larger.
        for (var i = 0; i < 12; i++) c.FillCircle(centre + Shapes.Polar(26, i * 30), i % 3 == 0 ? 2.6f : 1.5f, Palette.SecondaryText.T(ctx));
        c.Capsule(centre, centre + new Vector2(0, -20), 5, Ink.T(ctx));
        c.Capsule(centre, centre + new Vector2(14, 6), 5, Ink.T(ctx));
        c.FillCircle(centre, 4.5f, Palette.Danger.T(ctx));
    }

    public static void Heart(ICanvas c, PictureContext ctx, Color colour, Vector2? at = null, float size = 84)
    {
        // Without a position the heart is centred at (50, 52). The shade and highlight offsets
        // follow size.
        var p = at ?? new Vector2(50, 52);
        c.FillHeart(p + new Vector2(0, size * 0.05f), size, colour.Darken(0.25f).T(ctx));
        c.FillHeart(p, size, colour.T(ctx));
        c.FillEllipse(p + new Vector2(-size * 0.24f, -size * 0.26f), size * 0.1f, size * 0.07f, Color.White.WithAlpha(0.6f).T(ctx));
    }

    public static void Wheel(ICanvas c, PictureContext ctx)
    {
        var centre = new Vector2(50, 50);
        c.FillCircle(centre, 46, Color.FromHex("#8A4FFF").Darken(0.3f).T(ctx));
        c.FillCircle(centre, 43, Color.FromHex("#FFD75E").T(ctx));
        var colours = WheelArt.SectorColours;
        // Sector 0 runs from -112.5 to -67.5 degrees, centred on -90, straight up under the
        // pointer. The modulo repeats the colours when there are fewer than eight, but the list
        // must not be empty.
        for (var i = 0; i < 8; i++) c.FillSector(centre, 38, i * 45 - 112.5f, i * 45 - 67.5f, colours[i % colours.Count].T(ctx));
        // Radius 40.5 is midway between the sectors' edge at 38 and the gold ring's at 43, so the
        // studs sit on the ring.
        for (var i = 0; i < 8; i++) c.FillCircle(centre + Shapes.Polar(40.5f, i * 45 - 90), 2.2f, Color.White.T(ctx));
        c.FillCircle(centre, 10, Color.White.T(ctx));
        c.FillCircle(centre, 6, Palette.Gold.T(ctx));
        c.FillTriangle(new(40, 0), new(60, 0), new(50, 18), Palette.Danger.T(ctx));
    }
}
