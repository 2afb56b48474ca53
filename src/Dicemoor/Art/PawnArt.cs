using System.Numerics;
using Dicemoor.Board;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>Pin pawns in the four colours, their joint picture and the highlight ring.</summary>
public static class PawnArt
{
    /// <summary>Pawns are designed in a 100 × 120 box; the base's centre sits at (50, 104).</summary>
    public static readonly Vector2 NaturalSize = new(100, 120);

    private static readonly Picture[] Pawns = Enumerable.Range(0, BoardGeometry.ColourCount)
        .Select(i => (Picture)new VectorPicture($"pawn-{BoardGeometry.ColourNames[i]}", NaturalSize,
            (c, r, ctx) => c.InDesign(r, NaturalSize, () => DrawPin(c, new Vector2(50, 0), 1f, Palette.Seat(i), ctx))))
        .ToArray();

    private static readonly Picture[] Joints = Enumerable.Range(0, BoardGeometry.ColourCount)
        .Select(i => (Picture)new VectorPicture($"pawn-joint-{BoardGeometry.ColourNames[i]}", NaturalSize,
            (c, r, ctx) => c.InDesign(r, NaturalSize, () => DrawJoint(c, Palette.Seat(i), ctx))))
        .ToArray();

    /// <summary>The single pawn of a board colour (yellow, green, red, blue).</summary>
    public static Picture Pawn(int colour) => Pawns[colour];

    /// <summary>Two stacked pins with a "2" badge, shown while two pawns form a joint.</summary>
    public static Picture Joint(int colour) => Joints[colour];

    public static IReadOnlyList<Picture> All => [.. Pawns, .. Joints, Highlight];

    /// <summary>
    /// A soft glow and a thick ring in the image's tint (the table tints it with the pawn's colour), with a
    /// white inner line and dark outlines that stay as they are, so it shows on white plates, on coloured
    /// squares and on squares of the pawn's own colour alike. The table pulses its scale.
    /// </summary>
    public static readonly Picture Highlight = new VectorPicture("pawn-highlight", new Vector2(100, 100), (c, r, ctx) =>
    {
        var centre = r.Center;
        var s = r.MinSide;
        var fade = ctx.Tint.A / 255f;
        var tint = ctx.Tint;
        var dark = Palette.Ink.WithAlpha(0.8f * fade);
        c.FillCircle(centre, s * 0.36f, tint.WithAlpha(0.30f * fade));
        c.FillRing(centre, s * 0.32f, s * 0.5f, 0, 360, dark);
        c.FillRing(centre, s * 0.35f, s * 0.47f, 0, 360, tint);
        c.FillRing(centre, s * 0.35f, s * 0.375f, 0, 360, Color.White.WithAlpha(fade));
        c.FillRing(centre, s * 0.445f, s * 0.47f, 0, 360, Color.White.WithAlpha(0.8f * fade));
    });

    /// <summary>Draws a pin whose top-centre is <paramref name="origin"/> in the 100 × 120 design box.</summary>
    internal static void DrawPin(ICanvas c, Vector2 origin, float scale, Color colour, PictureContext ctx, bool shadow = true)
    {
        Vector2 P(float x, float y) => origin + new Vector2((x - 50f) * scale, y * scale);
        var rim = Color.White.T(ctx);
        var body = colour.T(ctx);
        var dark = colour.Darken(0.28f).T(ctx);
        if (shadow) c.GroundShadow(P(50, 106), 34 * scale, 10 * scale, Color.Black.WithAlpha(0.45f).T(ctx));

        // Flared base: a bell from the neck out to a wide foot, rimmed in white.
        void Base(float grow, Color color)
        {
            Span<Vector2> bell =
            [
                P(38 - grow, 60), P(62 + grow, 60), P(70 + grow, 86), P(80 + grow, 100), P(50, 108 + grow), P(20 - grow, 100), P(30 - grow, 86),
            ];
            c.FillPolygon(bell, color);
            c.FillEllipse(P(50, 100), (30 + grow) * scale, (9 + grow) * scale, color);
        }
        // A thin dark outline round the white rim keeps the pin apart from squares of its own colour.
        var outline = Palette.Ink.WithAlpha(0.7f).T(ctx);
        Base(8, outline);
        Base(5, rim);
        Base(0, dark);
        c.FillEllipse(P(50, 99), 26 * scale, 6.5f * scale, colour.Darken(0.4f).T(ctx));
        c.FillQuad(P(40, 62), P(46, 62), P(38, 96), P(30, 96), colour.Darken(0.12f).T(ctx));

        // Head: white rim, colour, darker lower half for depth, a gloss spot.
        var head = P(50, 36);
        c.FillCircle(head, 34 * scale, outline);
        c.FillCircle(head, 31 * scale, rim);
        c.FillCircle(head, 26 * scale, dark);
        c.FillCircle(head - new Vector2(0, 3 * scale), 24 * scale, body);
        c.FillEllipse(head + new Vector2(-9, -11) * scale, 8 * scale, 6 * scale, Color.White.WithAlpha(0.55f).T(ctx));
    }

    private static void DrawJoint(ICanvas c, Color colour, PictureContext ctx)
    {
        DrawPin(c, new Vector2(60, 2), 0.8f, colour.Darken(0.1f), ctx);
        DrawPin(c, new Vector2(44, 20), 0.84f, colour, ctx);
        var badge = new Vector2(82, 20);
        c.FillCircle(badge, 16, Color.White.T(ctx));
        c.FillCircle(badge, 12.5f, Palette.Ink.T(ctx));
        c.CenteredText("2", badge + new Vector2(0, 0.5f), 18, Color.White.T(ctx), true);
    }
}
