/*
 * Paints fourteen animal and robot heads out of flat shapes and lists them by name in a table that
 * other code can loop over. A head method lays its shapes down back to front, so the order of its
 * calls decides what covers what: ears, then head, then muzzle, then features. Eyes, Cheeks and
 * Smile hold the parts that several heads share. Smaller y is higher, and x = 50 is the mirror
 * axis, so pairs are written as 50 plus or minus an offset. Colours pass through T(ctx) at the
 * moment of drawing, inside the helpers too, so a helper must be handed the raw colour.
 */
using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>
/// Friendly animal and character heads drawn in a 100 × 100 box around (50, 55). Avatars put them
/// in a coloured circle; an emoji pack shows them on their own.
/// </summary>
internal static class Characters
{
    /// <summary>
    /// Carries no position or size, so the caller has to set the transform that maps the 100-unit
    /// box to its target first, as EmojiArt does with InDesign.
    /// </summary>
    public delegate void Head(ICanvas c, PictureContext ctx);

    /// <summary>
    /// The order matters, not just the names. EmojiArt takes the first twelve entries, cat to
    /// robot, as one emoji pack, which leaves out pig and koala. Moving or inserting an entry among
    /// those twelve changes which head an emoji index shows, so add new heads at the end.
    /// </summary>
    public static readonly (string Name, Head Draw)[] All =
    [
        ("cat", Cat), ("dog", Dog), ("bear", Bear), ("fox", Fox), ("panda", Panda), ("rabbit", Rabbit),
        ("owl", Owl), ("frog", Frog), ("lion", Lion), ("penguin", Penguin), ("monkey", Monkey), ("robot", Robot),
        ("pig", Pig), ("koala", Koala),
    ];

    private static readonly Color Ink = Palette.Ink;
    /// <summary>
    /// Partly transparent, so the fur tints it; it has to be painted after the face fill.
    /// </summary>
    private static readonly Color Blush = Color.FromHex("#FF8FA3").WithAlpha(0.7f);

    /// <summary>
    /// Draws two round eyes at x = 50 ± spread; without a colour they are Ink. Panda passes white
    /// to get eyeballs and adds its own pupils afterwards.
    /// </summary>
    private static void Eyes(ICanvas c, PictureContext ctx, float y, float spread, float r, Color? color = null)
    {
        foreach (var x in new[] { 50 - spread, 50 + spread })
        {
            c.FillCircle(new Vector2(x, y), r, (color ?? Ink).T(ctx));
            // The glint moves right in both eyes, not mirrored, as if lit from one side. Its
            // centre lies about 0.5 r from the eye's centre and its radius is 0.38 r, so it
            // reaches 0.88 r and stays inside the eye.
            c.FillCircle(new Vector2(x + r * 0.35f, y - r * 0.35f), r * 0.38f, Color.White.T(ctx));
        }
    }

    /// <summary>
    /// The spread is measured to the centre of the cheek and the half-width is 6, so Bear's spread
    /// of 24 paints from x = 20 to 32 on the left.
    /// </summary>
    private static void Cheeks(ICanvas c, PictureContext ctx, float y, float spread) =>
        Array.ForEach([50 - spread, 50 + spread], x => c.FillEllipse(new Vector2(x, y), 6, 3.6f, Blush.T(ctx)));

    /// <summary>
    /// Angles are in degrees with 90 pointing down, so 20 to 160 follows the bottom of a circle of
    /// radius w. The point given is the circle's centre, not the lips: Bear's centre y of 64 with
    /// radius 5 puts the lowest point at 69.
    /// </summary>
    private static void Smile(ICanvas c, PictureContext ctx, Vector2 at, float w, float thick = 3f) =>
        c.Arc(at, w, thick, 20, 160, Ink.T(ctx));

    /// <summary>
    /// The ears go first so that the head ellipse hides their lower edges; s = -1 and 1 mirror each
    /// ear and whisker about x = 50.
    /// </summary>
    private static void Cat(ICanvas c, PictureContext ctx)
    {
        var fur = Color.FromHex("#F5A04A");
        foreach (var s in new[] { -1f, 1f })
        {
            c.FillTriangle(new Vector2(50 + s * 34, 40), new Vector2(50 + s * 30, 8), new Vector2(50 + s * 10, 28), fur.T(ctx));
            c.FillTriangle(new Vector2(50 + s * 29, 34), new Vector2(50 + s * 28, 16), new Vector2(50 + s * 17, 28), Color.FromHex("#FFC7D1").T(ctx));
        }
        c.FillEllipse(new Vector2(50, 56), 36, 31, fur.T(ctx));
        c.FillEllipse(new Vector2(50, 68), 17, 12, Color.FromHex("#FFE3C2").T(ctx));
        // Three forehead stripes that lean inward: the outer ones start at x = 41 and 59 and end
        // at 42 and 58.
        for (var i = -1; i <= 1; i++) c.Capsule(new Vector2(50 + i * 9, 27), new Vector2(50 + i * 8, 35), 3.5f, fur.Darken(0.2f).T(ctx));
        Eyes(c, ctx, 52, 14, 5);
        c.FillTriangle(new Vector2(46, 62), new Vector2(54, 62), new Vector2(50, 66), Color.FromHex("#FF6F8A").T(ctx));
        // Two small arcs form the muzzle line. Their centres are 4.5 either side of 50 and their
        // radius is 4.5, so they meet under the nose; change the radius and the centres together.
        c.Arc(new Vector2(45.5f, 66), 4.5f, 2.2f, 10, 170, Ink.T(ctx));
        c.Arc(new Vector2(54.5f, 66), 4.5f, 2.2f, 10, 170, Ink.T(ctx));
        foreach (var s in new[] { -1f, 1f })
        {
            c.Line(new Vector2(50 + s * 20, 64), new Vector2(50 + s * 38, 60), 1.8f, Ink.WithAlpha(0.6f).T(ctx));
            c.Line(new Vector2(50 + s * 20, 68), new Vector2(50 + s * 38, 70), 1.8f, Ink.WithAlpha(0.6f).T(ctx));
        }
    }

    /// <summary>
    /// The ears turn about a point 6 units above their own centre, by opposite angles, so they hang
    /// from near the top and remain mirror images.
    /// </summary>
    private static void Dog(ICanvas c, PictureContext ctx)
    {
        var fur = Color.FromHex("#C98B5A");
        var ear = Color.FromHex("#7A4B2A");
        c.Rotated(new Vector2(18, 40), 20, () => c.FillEllipse(new Vector2(18, 46), 11, 22, ear.T(ctx)));
        c.Rotated(new Vector2(82, 40), -20, () => c.FillEllipse(new Vector2(82, 46), 11, 22, ear.T(ctx)));
        c.FillEllipse(new Vector2(50, 52), 31, 33, fur.T(ctx));
        // An off-centre patch behind the right eye, which Eyes places at x = 50 + 12 = 62; it must
        // come before the Eyes call.
        c.FillEllipse(new Vector2(62, 42), 11, 10, Color.FromHex("#F2E2CF").T(ctx));
        c.FillEllipse(new Vector2(50, 68), 19, 14, Color.FromHex("#F2E2CF").T(ctx));
        Eyes(c, ctx, 46, 12, 4.8f);
        c.FillEllipse(new Vector2(50, 61), 7, 5, Ink.T(ctx));
        // The tongue goes down before the smile, so the mouth line at y = 74 crosses over it.
        c.FillEllipse(new Vector2(50, 75), 5, 6, Color.FromHex("#FF6F8A").T(ctx));
        Smile(c, ctx, new Vector2(50, 67), 7);
    }

    /// <summary>
    /// The ears are plain circles with the same centre for outer and inner part, so a list of two x
    /// values is enough and no mirror sign is needed.
    /// </summary>
    private static void Bear(ICanvas c, PictureContext ctx)
    {
        var fur = Color.FromHex("#9B6A43");
        foreach (var x in new[] { 24f, 76f })
        {
            c.FillCircle(new Vector2(x, 26), 12, fur.T(ctx));
            c.FillCircle(new Vector2(x, 26), 6.5f, Color.FromHex("#E8B98F").T(ctx));
        }
        c.FillEllipse(new Vector2(50, 55), 34, 31, fur.T(ctx));
        c.FillEllipse(new Vector2(50, 66), 15, 11, Color.FromHex("#E8B98F").T(ctx));
        Eyes(c, ctx, 50, 13, 4.8f);
        c.FillEllipse(new Vector2(50, 61), 6, 4.2f, Ink.T(ctx));
        Smile(c, ctx, new Vector2(50, 64), 5, 2.6f);
        Cheeks(c, ctx, 60, 24);
    }

    /// <summary>
    /// Built from polygons instead of ellipses to get a pointed face. The points run round the
    /// outline in order; swapping two of them would make the edges cross.
    /// </summary>
    private static void Fox(ICanvas c, PictureContext ctx)
    {
        var fur = Color.FromHex("#FF7A2F");
        foreach (var s in new[] { -1f, 1f })
        {
            c.FillTriangle(new Vector2(50 + s * 36, 38), new Vector2(50 + s * 32, 6), new Vector2(50 + s * 12, 26), fur.T(ctx));
            c.FillTriangle(new Vector2(50 + s * 31, 32), new Vector2(50 + s * 30, 14), new Vector2(50 + s * 19, 26), Ink.T(ctx));
        }
        // A Span local cannot be captured by a lambda, so these outlines cannot be used inside a
        // Rotated callback as they stand.
        Span<Vector2> face = [new(14, 42), new(30, 26), new(70, 26), new(86, 42), new(70, 70), new(50, 84), new(30, 70)];
        c.FillPolygon(face, fur.T(ctx));
        // Shares the chin point (50, 84) with the face and otherwise stays just inside it: at y =
        // 52 the face edge is near x = 19.7 and the muzzle starts at 22. The top edge dips from 52
        // to 56, so this outline is concave.
        Span<Vector2> muzzle = [new(22, 52), new(40, 56), new(50, 56), new(60, 56), new(78, 52), new(62, 74), new(50, 84), new(38, 74)];
        c.FillPolygon(muzzle, Color.White.T(ctx));
        Eyes(c, ctx, 48, 14, 4.5f);
        c.FillEllipse(new Vector2(50, 76), 6, 4.5f, Ink.T(ctx));
    }

    /// <summary>
    /// The tilted dark patches must precede the eyes, since white eyeballs on a white face would
    /// not show without them.
    /// </summary>
    private static void Panda(ICanvas c, PictureContext ctx)
    {
        foreach (var x in new[] { 24f, 76f }) c.FillCircle(new Vector2(x, 27), 12, Ink.T(ctx));
        c.FillEllipse(new Vector2(50, 55), 34, 31, Color.White.T(ctx));
        foreach (var s in new[] { -1f, 1f })
            c.Rotated(new Vector2(50 + s * 14, 52), s * -25, () => c.FillEllipse(new Vector2(50 + s * 14, 52), 8, 11, Ink.T(ctx)));
        // The glint that Eyes adds is white on white here, so the pupils are drawn separately.
        // They repeat 50 ± 14 and y = 51 by hand and must follow any change to this call.
        Eyes(c, ctx, 51, 14, 3.6f, Color.White);
        c.FillCircle(new Vector2(36, 51), 2.2f, Ink.T(ctx));
        c.FillCircle(new Vector2(64, 51), 2.2f, Ink.T(ctx));
        c.FillEllipse(new Vector2(50, 64), 5.5f, 3.8f, Ink.T(ctx));
        Smile(c, ctx, new Vector2(50, 67), 5, 2.4f);
        Cheeks(c, ctx, 66, 24);
    }

    /// <summary>
    /// Outer and inner ear share one rotation, which keeps the pink centred in the fur. Before the
    /// turn an ear spans y = -6 to 38, so its tip passes the top of the box, and the head, starting
    /// at y = 32, covers its root.
    /// </summary>
    private static void Rabbit(ICanvas c, PictureContext ctx)
    {
        var fur = Color.FromHex("#F4F0F7");
        foreach (var s in new[] { -1f, 1f })
        {
            c.Rotated(new Vector2(50 + s * 13, 30), s * 10, () =>
            {
                c.FillEllipse(new Vector2(50 + s * 13, 16), 9, 22, fur.T(ctx));
                c.FillEllipse(new Vector2(50 + s * 13, 17), 4.5f, 16, Color.FromHex("#FFB3C4").T(ctx));
            });
        }
        c.FillEllipse(new Vector2(50, 60), 31, 28, fur.T(ctx));
        Eyes(c, ctx, 57, 12, 4.6f);
        c.FillTriangle(new Vector2(46, 65), new Vector2(54, 65), new Vector2(50, 69), Color.FromHex("#FF6F8A").T(ctx));
        c.FillRect(new RectF(46.5f, 71, 7, 6), Color.White.T(ctx));
        // Splits the single white rectangle, 46.5 to 53.5 wide, into two teeth.
        c.Line(new Vector2(50, 71), new Vector2(50, 77), 1, Palette.Line.T(ctx));
        Cheeks(c, ctx, 68, 21);
    }

    /// <summary>
    /// Draws its own eyes because it needs a white disc round the pupil, which Eyes does not
    /// provide. The discs have radius 13 at x = 36 and 64, leaving a gap of 2 between them.
    /// </summary>
    private static void Owl(ICanvas c, PictureContext ctx)
    {
        var body = Color.FromHex("#8D62D9");
        foreach (var s in new[] { -1f, 1f })
            c.FillTriangle(new Vector2(50 + s * 30, 30), new Vector2(50 + s * 32, 10), new Vector2(50 + s * 12, 24), body.Darken(0.2f).T(ctx));
        c.FillEllipse(new Vector2(50, 55), 33, 33, body.T(ctx));
        c.FillEllipse(new Vector2(50, 74), 20, 14, Color.FromHex("#C9B3F2").T(ctx));
        foreach (var x in new[] { 36f, 64f })
        {
            c.FillCircle(new Vector2(x, 46), 13, Color.White.T(ctx));
            c.FillCircle(new Vector2(x, 46), 7, Ink.T(ctx));
            c.FillCircle(new Vector2(x + 2.5f, 43.5f), 2.5f, Color.White.T(ctx));
        }
        c.FillTriangle(new Vector2(45, 58), new Vector2(55, 58), new Vector2(50, 67), Palette.Gold.T(ctx));
    }

    /// <summary>
    /// The skin bumps come before the head so they merge with it, while the eyeballs come after it;
    /// otherwise the head, which starts at y = 33, would cover their lower part.
    /// </summary>
    private static void Frog(ICanvas c, PictureContext ctx)
    {
        var skin = Color.FromHex("#5CCB5F");
        foreach (var x in new[] { 30f, 70f }) c.FillCircle(new Vector2(x, 32), 15, skin.T(ctx));
        c.FillEllipse(new Vector2(50, 60), 38, 27, skin.T(ctx));
        foreach (var x in new[] { 30f, 70f })
        {
            c.FillCircle(new Vector2(x, 31), 10, Color.White.T(ctx));
            c.FillCircle(new Vector2(x + 1, 32), 5.5f, Ink.T(ctx));
            c.FillCircle(new Vector2(x + 3, 29.5f), 2, Color.White.T(ctx));
        }
        c.Arc(new Vector2(50, 54), 20, 3.4f, 25, 155, Color.FromHex("#2E7D32").T(ctx));
        Cheeks(c, ctx, 62, 27);
    }

    /// <summary>
    /// The mane is a 14-pointed star under a lighter disc. The disc's radius of 36 exceeds the
    /// star's inner radius of 34, so the notches are filled and just the tips, out to 44, stick
    /// out.
    /// </summary>
    private static void Lion(ICanvas c, PictureContext ctx)
    {
        var mane = Color.FromHex("#D9731E");
        c.FillStar(new Vector2(50, 53), 44, 34, mane.T(ctx), 14);
        c.FillCircle(new Vector2(50, 53), 36, mane.Lighten(0.1f).T(ctx));
        foreach (var x in new[] { 28f, 72f }) c.FillCircle(new Vector2(x, 28), 8, Color.FromHex("#F7C25B").T(ctx));
        c.FillCircle(new Vector2(50, 55), 28, Color.FromHex("#F7C25B").T(ctx));
        c.FillEllipse(new Vector2(50, 66), 13, 9, Color.FromHex("#FFE6B0").T(ctx));
        Eyes(c, ctx, 50, 11, 4.2f);
        c.FillTriangle(new Vector2(45, 60), new Vector2(55, 60), new Vector2(50, 65), Color.FromHex("#7A3E12").T(ctx));
        Smile(c, ctx, new Vector2(50, 65), 5, 2.4f);
    }

    /// <summary>
    /// The white face is a union of two circles and an ellipse in one colour; the circles overlap
    /// from x = 43 to 57, leaving a dark notch at the brow.
    /// </summary>
    private static void Penguin(ICanvas c, PictureContext ctx)
    {
        c.FillEllipse(new Vector2(50, 54), 33, 35, Color.FromHex("#2C3550").T(ctx));
        c.FillCircle(new Vector2(41, 55), 16, Color.White.T(ctx));
        c.FillCircle(new Vector2(59, 55), 16, Color.White.T(ctx));
        c.FillEllipse(new Vector2(50, 68), 22, 16, Color.White.T(ctx));
        Eyes(c, ctx, 51, 10, 4);
        c.FillTriangle(new Vector2(43, 60), new Vector2(57, 60), new Vector2(50, 68), Color.FromHex("#FF9F1C").T(ctx));
        Cheeks(c, ctx, 63, 19);
    }

    private static void Monkey(ICanvas c, PictureContext ctx)
    {
        var fur = Color.FromHex("#8A5A3B");
        var skin = Color.FromHex("#F2C9A0");
        foreach (var x in new[] { 16f, 84f })
        {
            c.FillCircle(new Vector2(x, 52), 12, fur.T(ctx));
            c.FillCircle(new Vector2(x, 52), 7, skin.T(ctx));
        }
        c.FillCircle(new Vector2(50, 52), 32, fur.T(ctx));
        c.FillCircle(new Vector2(40, 48), 12, skin.T(ctx));
        c.FillCircle(new Vector2(60, 48), 12, skin.T(ctx));
        c.FillEllipse(new Vector2(50, 66), 20, 13, skin.T(ctx));
        // The spread of 10 and y of 48 repeat the centres of the two skin discs above; move them
        // together or the eyes leave their sockets.
        Eyes(c, ctx, 48, 10, 4);
        c.FillCircle(new Vector2(47, 61), 1.6f, Ink.T(ctx));
        c.FillCircle(new Vector2(53, 61), 1.6f, Ink.T(ctx));
        Smile(c, ctx, new Vector2(50, 64), 9, 2.8f);
    }

    /// <summary>
    /// The antenna rod ends at y = 24, where the head begins, and the side pieces span 8 units
    /// round x = 16 and 84, so they touch the head's edges at 20 and 80.
    /// </summary>
    private static void Robot(ICanvas c, PictureContext ctx)
    {
        var metal = Color.FromHex("#9DB4CF");
        c.Line(new Vector2(50, 24), new Vector2(50, 12), 3, metal.Darken(0.3f).T(ctx));
        c.FillCircle(new Vector2(50, 11), 5, Palette.Danger.T(ctx));
        foreach (var x in new[] { 16f, 84f }) c.FillRoundedRect(RectF.FromCenter(new Vector2(x, 54), new Vector2(8, 20)), 3, metal.Darken(0.25f).T(ctx));
        c.FillRoundedRect(new RectF(20, 24, 60, 56), 14, metal.T(ctx));
        c.FillRoundedRect(new RectF(27, 34, 46, 24), 10, Color.FromHex("#23304F").T(ctx));
        foreach (var x in new[] { 39f, 61f })
        {
            c.FillCircle(new Vector2(x, 46), 6, Color.FromHex("#4FF0FF").T(ctx));
            c.FillCircle(new Vector2(x + 1.5f, 44.5f), 2, Color.White.T(ctx));
        }
        // Four teeth 6 wide at a step of 8 leave gaps of 2 and run from x = 35 to 65, centred on
        // 50.
        for (var i = 0; i < 4; i++) c.FillRoundedRect(new RectF(35 + i * 8, 65, 6, 7), 1.5f, Color.White.T(ctx));
    }

    /// <summary>
    /// The snout is drawn after the eyes and before the nostrils, and the mouth's centre at y = 70
    /// makes its curve hang just below the snout's edge at 72.5.
    /// </summary>
    private static void Pig(ICanvas c, PictureContext ctx)
    {
        var skin = Color.FromHex("#FFA6BD");
        foreach (var s in new[] { -1f, 1f })
            c.FillTriangle(new Vector2(50 + s * 32, 36), new Vector2(50 + s * 30, 14), new Vector2(50 + s * 12, 26), skin.Darken(0.1f).T(ctx));
        c.FillEllipse(new Vector2(50, 55), 35, 31, skin.T(ctx));
        Eyes(c, ctx, 47, 14, 4.4f);
        c.FillEllipse(new Vector2(50, 63), 13, 9.5f, Color.FromHex("#FF7F9F").T(ctx));
        c.FillEllipse(new Vector2(45.5f, 63), 2.4f, 3.4f, Color.FromHex("#B8405E").T(ctx));
        c.FillEllipse(new Vector2(54.5f, 63), 2.4f, 3.4f, Color.FromHex("#B8405E").T(ctx));
        Smile(c, ctx, new Vector2(50, 70), 6, 2.4f);
    }

    /// <summary>
    /// The large ears reach in to x = 37 and 63, and the head drawn over them hides that part.
    /// </summary>
    private static void Koala(ICanvas c, PictureContext ctx)
    {
        var fur = Color.FromHex("#A9B2C3");
        foreach (var x in new[] { 20f, 80f })
        {
            c.FillCircle(new Vector2(x, 36), 17, fur.T(ctx));
            c.FillCircle(new Vector2(x, 36), 10, Color.FromHex("#E9D7E8").T(ctx));
        }
        c.FillEllipse(new Vector2(50, 56), 31, 29, fur.T(ctx));
        Eyes(c, ctx, 50, 13, 4.2f);
        c.FillEllipse(new Vector2(50, 62), 8, 10, Color.FromHex("#3E4657").T(ctx));
        c.FillEllipse(new Vector2(47.5f, 58), 2.5f, 2, Color.White.WithAlpha(0.5f).T(ctx));
        Cheeks(c, ctx, 66, 20);
    }
}
