/*
 * Defines the 72 chat emoji as named drawing callbacks and wraps them once, at class
 * initialisation, into vector pictures. BuildEntries joins the sources in a fixed order: 24 faces
 * from the enum, twelve heads from Characters, then Symbols, Food and Game with twelve each. An
 * emoji's position in that list is its index, and the pack and slot follow from it by division, so
 * the order and the group sizes must be kept. The callbacks run when a picture is painted, inside
 * InDesign, which lets them use a 100 by 100 box with y growing downward. Angles are in degrees,
 * with 90 pointing down.
 */
using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>
/// The chat emoji: <see cref="PacksCount"/> packs of <see cref="EmojiPerPack"/>, in emoji-index order
/// pack by pack. Pack 0 is the free one.
/// </summary>
public static class EmojiArt
{
    public const int EmojiPerPack = 12;
    /// <summary>
    /// Not derived from the list, so it must match by hand: the entries have to number 6 × 12 = 72.
    /// </summary>
    public const int PacksCount = 6;

    /// <summary>
    /// Must stay above Pictures, whose initialiser hands it to the picture constructors.
    /// </summary>
    private static readonly Vector2 Design = new(100, 100);
    private static readonly Color Ink = Palette.Ink;
    private static readonly Color Skin = Color.FromHex("#FFCC33");
    private static readonly Color SkinEdge = Color.FromHex("#F09A00");
    private static readonly Color Tear = Color.FromHex("#4FB3FF");

    /// <summary>
    /// The order here is the emoji order: the first twelve names form pack 0 and the other twelve
    /// pack 1. A value added or moved shifts the later indices, including those of the other packs.
    /// The lower-cased name also becomes part of the picture's name.
    /// </summary>
    public enum FaceKind
    {
        Smile, Grin, Joy, Wink, HeartEyes, Cool, Surprised, Sad, Cry, Angry, Kiss, Tongue,
        Sleepy, Dizzy, StarStruck, Nerd, Sweat, Scream, Neutral, RollEyes, Party, Sick, Devil, Angel,
    }

    /// <summary>
    /// Must come before Pictures, which reads it during static initialisation.
    /// </summary>
    private static readonly (string Name, Action<ICanvas, PictureContext> Draw)[] Entries = BuildEntries();

    private static readonly Picture[] Pictures = Entries
        .Select((e, i) => (Picture)new VectorPicture($"emoji-{i / EmojiPerPack}-{i % EmojiPerPack:00}-{e.Name}", Design,
            (c, r, ctx) => c.InDesign(r, Design, () => e.Draw(c, ctx))))
        .ToArray();

    /// <summary>All emoji in emoji-index order (pack p holds indices p × 12 to p × 12 + 11).</summary>
    public static IReadOnlyList<Picture> All => Pictures;

    /// <summary>
    /// Takes an index from 0 to 71 and throws outside that range.
    /// </summary>
    public static Picture Emoji(int index) => Pictures[index];

    /// <summary>
    /// Copies twelve entries into a new array per call. Pack 2 covers indices 24 to 35; a pack
    /// below 0 or above 5 makes AsSpan throw.
    /// </summary>
    public static IReadOnlyList<Picture> Pack(int pack) => Pictures.AsSpan(pack * EmojiPerPack, EmojiPerPack).ToArray();

    private static (string, Action<ICanvas, PictureContext>)[] BuildEntries()
    {
        var list = new List<(string, Action<ICanvas, PictureContext>)>();
        // GetValues returns the values in numeric order, which equals the declared order because
        // no value is set explicitly. The loop variable is fresh in each pass, so a callback keeps
        // its own kind.
        foreach (var kind in Enum.GetValues<FaceKind>())
            list.Add((kind.ToString().ToLowerInvariant(), (c, ctx) => DrawFaceEmoji(c, ctx, kind)));
        // Take keeps this group at exactly one pack although the table holds fourteen heads;
        // without it the symbols, food and game emoji would move up by two.
        foreach (var (name, head) in Characters.All.Take(EmojiPerPack))
            list.Add((name, (c, ctx) => head(c, ctx)));
        list.AddRange(Symbols());
        list.AddRange(Food());
        list.AddRange(Game());
        return list.ToArray();
    }

    // ---- faces -------------------------------------------------------------------------------

    internal static void DrawFaceEmoji(ICanvas c, PictureContext ctx, FaceKind kind)
    {
        var skin = kind switch
        {
            FaceKind.Angry => Color.FromHex("#FF6B4A"),
            FaceKind.Sick => Color.FromHex("#9BD65C"),
            FaceKind.Devil => Color.FromHex("#A05CE6"),
            _ => Skin,
        };
        var centre = new Vector2(50, 52);
        // The horns go under the head discs, which hide their inner ends.
        if (kind == FaceKind.Devil)
            foreach (var s in new[] { -1f, 1f })
                c.FillTriangle(new Vector2(50 + s * 20, 20), new Vector2(50 + s * 40, 2), new Vector2(50 + s * 38, 30), skin.Darken(0.2f).T(ctx));
        // A darker disc 3 units lower leaves a thin rim showing under the head, which gives it
        // depth.
        c.FillCircle(centre + new Vector2(0, 3), 44, skin.Darken(0.22f).T(ctx));
        c.FillCircle(centre, 44, skin.T(ctx));
        c.FillEllipse(centre + new Vector2(0, 8), 38, 34, skin.Lighten(0.0f).Darken(0.04f).T(ctx));
        c.FillEllipse(centre - new Vector2(12, 26), 14, 8, Color.White.WithAlpha(0.35f).T(ctx));
        // Blue over the upper half, 180 to 360 degrees. It comes after the white shine and covers
        // it, so this face has none.
        if (kind == FaceKind.Scream) c.FillEllipseSector(centre, 44, 44, 180, 360, Color.FromHex("#9CC8FF").T(ctx));

        // Already passed through T(ctx); the parts below use it as it is and must not convert it
        // again.
        var dark = Ink.T(ctx);
        // Eyes slightly taller than wide: the default r of 5.5 gives half-axes of about 4.7 and
        // 6.3, the numbers Wink repeats for its open eye.
        void Dots(float y = 42, float r = 5.5f)
        {
            foreach (var x in new[] { 35f, 65f }) c.FillEllipse(new Vector2(x, y), r * 0.85f, r * 1.15f, dark);
        }
        // The arcs run over the top of the circle, 200 to 340, and so bulge upward; ClosedEyes
        // uses 20 to 160, the bottom, for lowered lids.
        void HappyEyes(float y = 44) { c.Arc(new Vector2(35, y), 7, 4.5f, 200, 340, dark); c.Arc(new Vector2(65, y), 7, 4.5f, 200, 340, dark); }
        void ClosedEyes(float y = 44) { c.Arc(new Vector2(35, y), 7, 4, 20, 160, dark); c.Arc(new Vector2(65, y), 7, 4, 20, 160, dark); }
        void Smile(float y = 58, float w = 20) => c.Arc(new Vector2(50, y), w, 5, 25, 155, dark);
        // Lower half of an ellipse, with y as its flat top edge, w the half-width and h the depth.
        void OpenGrin(float y = 60, float w = 24, float h = 20)
        {
            c.FillEllipseSector(new Vector2(50, y), w, h, 0, 180, Color.FromHex("#7A2E1F").T(ctx));
            // The 0.95 keeps the teeth inside the mouth. At a depth of 0.28 h the ellipse is still
            // 0.96 w wide to each side, so the strip's lower corners just fit; a taller strip
            // would need to be narrower.
            c.FillRect(new RectF(50 - w * 0.95f, y, w * 1.9f, h * 0.28f), Color.White.T(ctx));
            // The tongue is an upper half-ellipse with its flat side at 0.75 h. There the mouth is
            // 0.66 w wide to each side and the tongue 0.5 w, so it stays within.
            c.FillEllipseSector(new Vector2(50, y + h * 0.75f), w * 0.5f, h * 0.25f, 180, 360, Color.FromHex("#FF6F8A").T(ctx));
        }
        // A positive tilt lowers the inner ends for an angry look: 5 puts the outer ends at y = 25
        // and the inner at 35. A negative one raises them, as Sad does with -3.
        void Brows(float tilt)
        {
            c.Capsule(new Vector2(26, 30 - tilt), new Vector2(42, 30 + tilt), 4, dark);
            c.Capsule(new Vector2(58, 30 + tilt), new Vector2(74, 30 - tilt), 4, dark);
        }
        // The position is the centre of the round part. The tip rises 2.2 sizes above it, so size
        // 7 needs about 15 units of room overhead.
        void TearDrop(Vector2 at, float size)
        {
            c.FillCircle(at, size, Tear.T(ctx));
            c.FillTriangle(at + new Vector2(-size * 0.95f, -size * 0.3f), at + new Vector2(size * 0.95f, -size * 0.3f), at - new Vector2(0, size * 2.2f), Tear.T(ctx));
        }
        void Blush() { c.FillEllipse(new Vector2(24, 60), 7, 4, Color.FromHex("#FF7F9F").WithAlpha(0.6f).T(ctx)); c.FillEllipse(new Vector2(76, 60), 7, 4, Color.FromHex("#FF7F9F").WithAlpha(0.6f).T(ctx)); }

        // Has a case for each declared kind and no default, so a new kind without a case would
        // show a bare head without any error.
        switch (kind)
        {
            case FaceKind.Smile: Dots(); Smile(); Blush(); break;
            case FaceKind.Grin: HappyEyes(); OpenGrin(); break;
            case FaceKind.Joy:
                HappyEyes(40); OpenGrin(58, 26, 22);
                TearDrop(new Vector2(16, 52), 7); TearDrop(new Vector2(84, 52), 7);
                break;
            case FaceKind.Wink:
                // One open eye and one happy arc, written out because Dots and HappyEyes draw both
                // sides.
                c.FillEllipse(new Vector2(35, 42), 4.7f, 6.3f, dark); c.Arc(new Vector2(65, 44), 7, 4.5f, 200, 340, dark);
                Smile(56, 18); c.FillEllipse(new Vector2(58, 74), 6, 7, Color.FromHex("#FF6F8A").T(ctx));
                break;
            case FaceKind.HeartEyes:
                Glyphs.Heart(c, ctx, Palette.Danger, new Vector2(34, 42), 24); Glyphs.Heart(c, ctx, Palette.Danger, new Vector2(66, 42), 24);
                OpenGrin(62, 20, 16);
                break;
            case FaceKind.Cool:
                c.FillRoundedRect(new RectF(16, 34, 30, 18), 8, dark); c.FillRoundedRect(new RectF(54, 34, 30, 18), 8, dark);
                // The bridge spans x = 44 to 56 and overlaps both lenses by 2. The arms end at 8
                // and 92, about where the head's edge lies at that height.
                c.FillRect(new RectF(44, 36, 12, 4), dark); c.Line(new Vector2(8, 38), new Vector2(16, 38), 4, dark); c.Line(new Vector2(84, 38), new Vector2(92, 38), 4, dark);
                c.FillRect(new RectF(21, 37, 8, 3), Color.White.WithAlpha(0.6f).T(ctx)); c.FillRect(new RectF(59, 37, 8, 3), Color.White.WithAlpha(0.6f).T(ctx));
                // The angles 30 to 130 are not symmetric about 90, which makes the mouth a
                // one-sided smirk.
                c.Arc(new Vector2(54, 60), 14, 5, 30, 130, dark);
                break;
            case FaceKind.Surprised:
                foreach (var x in new[] { 35f, 65f }) { c.FillCircle(new Vector2(x, 42), 9, Color.White.T(ctx)); c.FillCircle(new Vector2(x, 42), 5, dark); }
                Brows(-2); c.FillEllipse(new Vector2(50, 70), 9, 11, Color.FromHex("#7A2E1F").T(ctx));
                break;
            // For a downturned mouth the arc takes the top of its circle, so the centre lies below
            // it: y = 80 with radius 14 puts the lips at 66.
            case FaceKind.Sad: Dots(44); Brows(-3); c.Arc(new Vector2(50, 80), 14, 5, 215, 325, dark); break;
            case FaceKind.Cry:
                ClosedEyes(42); c.Arc(new Vector2(50, 82), 14, 5, 215, 325, dark);
                // The streams come after the closed lids so that they run down from over them.
                c.FillRoundedRect(new RectF(29, 46, 10, 36), 5, Tear.T(ctx)); c.FillRoundedRect(new RectF(61, 46, 10, 36), 5, Tear.T(ctx));
                break;
            case FaceKind.Angry:
                Dots(46, 5); Brows(5); c.Arc(new Vector2(50, 80), 14, 5, 215, 325, dark);
                break;
            case FaceKind.Kiss:
                Dots();
                // Two right-hand half circles stacked to form a "3". The sweep from top to bottom
                // on the right passes 0 degrees, so the end is written as 450 to stay above the
                // start of 270. Centres 10 apart with radius 5 make them meet at y = 67.
                c.Arc(new Vector2(50, 62), 5, 4, 270, 450, dark); c.Arc(new Vector2(50, 72), 5, 4, 270, 450, dark);
                Glyphs.Heart(c, ctx, Palette.Danger, new Vector2(80, 68), 20); Blush();
                break;
            case FaceKind.Tongue:
                HappyEyes(); c.FillEllipseSector(new Vector2(50, 58), 22, 14, 0, 180, Color.FromHex("#7A2E1F").T(ctx));
                // Reaches down to y = 83, past the mouth's lower edge at 72, so the tongue hangs
                // out.
                c.FillEllipse(new Vector2(56, 72), 9, 11, Color.FromHex("#FF6F8A").T(ctx));
                c.Line(new Vector2(56, 66), new Vector2(56, 78), 2, Color.FromHex("#D94A6A").T(ctx));
                break;
            case FaceKind.Sleepy:
                ClosedEyes(46); c.FillEllipse(new Vector2(50, 70), 6, 5, Color.FromHex("#7A2E1F").T(ctx));
                c.CenteredText("z", new Vector2(76, 24), 18, Palette.Secondary.T(ctx), true);
                c.CenteredText("Z", new Vector2(88, 10), 22, Palette.Secondary.T(ctx), true);
                break;
            case FaceKind.Dizzy:
                foreach (var x in new[] { 35f, 65f })
                {
                    c.Capsule(new Vector2(x - 6, 36), new Vector2(x + 6, 48), 4, dark);
                    c.Capsule(new Vector2(x + 6, 36), new Vector2(x - 6, 48), 4, dark);
                }
                c.FillEllipse(new Vector2(50, 68), 8, 9, Color.FromHex("#7A2E1F").T(ctx));
                c.FillStar(new Vector2(82, 16), 9, 4, Palette.Gold.Darken(0.1f).T(ctx)); c.FillStar(new Vector2(18, 14), 7, 3, Palette.Gold.Darken(0.1f).T(ctx));
                break;
            case FaceKind.StarStruck:
                // The smaller white star sits 1 unit higher, so the darker one remains as a rim
                // that is thicker below.
                foreach (var x in new[] { 34f, 66f }) { c.FillStar(new Vector2(x, 42), 14, 6, Palette.Gold.Darken(0.2f).T(ctx)); c.FillStar(new Vector2(x, 41), 11, 5, Color.White.T(ctx)); }
                OpenGrin(60, 22, 18);
                break;
            case FaceKind.Nerd:
                // The rims end at x = 48 and 52; the bridge on the next line runs from 44 to 56,
                // bedding 4 units into each.
                foreach (var x in new[] { 34f, 66f }) { c.FillRing(new Vector2(x, 42), 10, 14, 0, 360, dark); c.FillCircle(new Vector2(x, 42), 4, dark); }
                c.FillRect(new RectF(44, 40, 12, 4), dark);
                c.FillEllipseSector(new Vector2(50, 62), 16, 12, 0, 180, Color.FromHex("#7A2E1F").T(ctx));
                c.FillRect(new RectF(44, 62, 5, 5), Color.White.T(ctx)); c.FillRect(new RectF(51, 62, 5, 5), Color.White.T(ctx));
                break;
            case FaceKind.Sweat:
                HappyEyes(); OpenGrin(60, 22, 16);
                // The tear shape serves as a drop of sweat when placed beside the brow.
                TearDrop(new Vector2(82, 34), 7);
                break;
            case FaceKind.Scream:
                foreach (var x in new[] { 35f, 65f }) { c.FillCircle(new Vector2(x, 42), 10, Color.White.T(ctx)); c.FillCircle(new Vector2(x, 42), 4, dark); }
                c.FillEllipse(new Vector2(50, 72), 9, 15, Color.FromHex("#7A2E1F").T(ctx));
                // The hands are a slightly darker skin tone so that they stand out from the
                // cheeks.
                c.FillEllipse(new Vector2(14, 72), 8, 14, skin.Darken(0.05f).T(ctx)); c.FillEllipse(new Vector2(86, 72), 8, 14, skin.Darken(0.05f).T(ctx));
                break;
            case FaceKind.Neutral: Dots(); c.Capsule(new Vector2(36, 68), new Vector2(64, 68), 5, dark); break;
            case FaceKind.RollEyes:
                // The pupils are moved 6 up and 2 right of the eyeball centres, which gives the
                // upward look.
                foreach (var x in new[] { 35f, 65f }) { c.FillCircle(new Vector2(x, 42), 10, Color.White.T(ctx)); c.FillCircle(new Vector2(x + 2, 36), 4.5f, dark); }
                c.Capsule(new Vector2(40, 70), new Vector2(60, 66), 5, dark);
                break;
            case FaceKind.Party:
                HappyEyes(); OpenGrin(60, 20, 16);
                c.FillTriangle(new Vector2(56, 16), new Vector2(80, 4), new Vector2(78, 30), Palette.Secondary.T(ctx));
                c.FillTriangle(new Vector2(62, 12), new Vector2(70, 8), new Vector2(72, 24), Palette.Gold.T(ctx));
                c.FillCircle(new Vector2(82, 3), 5, Palette.Danger.T(ctx));
                foreach (var (x, y, col) in new[] { (16f, 20f, Palette.Danger), (24f, 8f, Palette.Primary), (10f, 34f, Palette.Secondary) })
                    c.FillRect(new RectF(x, y, 5, 5), col.T(ctx));
                break;
            case FaceKind.Sick:
                ClosedEyes(42); c.Capsule(new Vector2(36, 66), new Vector2(64, 66), 5, dark);
                c.FillRoundedRect(new RectF(24, 56, 52, 26), 8, Color.White.T(ctx));
                // The straps end at x = 24 and 76, the sides of the mask drawn just before;
                // resizing the mask means moving them.
                c.Line(new Vector2(6, 58), new Vector2(24, 62), 2.5f, Color.White.T(ctx)); c.Line(new Vector2(94, 58), new Vector2(76, 62), 2.5f, Color.White.T(ctx));
                c.Line(new Vector2(30, 64), new Vector2(70, 64), 2, Palette.Line.T(ctx)); c.Line(new Vector2(30, 72), new Vector2(70, 72), 2, Palette.Line.T(ctx));
                break;
            case FaceKind.Devil:
                Dots(46, 5); Brows(5); c.Arc(new Vector2(50, 58), 20, 5, 25, 155, dark);
                break;
            case FaceKind.Angel:
                ClosedEyes(); Smile(); Blush();
                // Squashes a round ring into a halo: the outer radius of 30 becomes 9.6 in height.
                // The scale is centred on the ring's own centre, (50, 8), so the ring does not
                // shift.
                c.PushTransform(System.Numerics.Matrix3x2.CreateScale(1f, 0.32f, new Vector2(50, 8)));
                c.FillRing(new Vector2(50, 8), 22, 30, 0, 360, Palette.Gold.T(ctx));
                // Must match the push above, or whatever is drawn next would be squashed as well.
                c.PopTransform();
                break;
        }
    }

    // ---- hearts and symbols ------------------------------------------------------------------

    private static IEnumerable<(string, Action<ICanvas, PictureContext>)> Symbols()
    {
        yield return ("heart", (c, ctx) => Glyphs.Heart(c, ctx, Palette.Danger));
        yield return ("broken-heart", (c, ctx) =>
        {
            Glyphs.Heart(c, ctx, Palette.Danger);
            // The crack uses a fixed path that fits the heart at its default place and size, so
            // giving the heart other values would separate them.
            c.Polyline([new Vector2(50, 26), new Vector2(42, 44), new Vector2(56, 56), new Vector2(46, 72), new Vector2(50, 84)], 5,
                Color.FromHex("#8E1B1F").T(ctx));
        });
        yield return ("two-hearts", (c, ctx) =>
        {
            // The paler, smaller heart is drawn first and lies behind the red one.
            Glyphs.Heart(c, ctx, Color.FromHex("#FF7FB0"), new Vector2(64, 38), 52);
            Glyphs.Heart(c, ctx, Palette.Danger, new Vector2(38, 60), 62);
        });
        yield return ("star", Glyphs.Star);
        yield return ("fire", (c, ctx) =>
        {
            // Three nested flames. The base point moves down as the scale shrinks, so the flames
            // span about y = 6 to 98, 34 to 91 and 58 to 86, each inside the one before.
            Flame(c, ctx, new Vector2(50, 58), 1f, Color.FromHex("#FF5A1F"));
            Flame(c, ctx, new Vector2(50, 66), 0.62f, Color.FromHex("#FFB020"));
            Flame(c, ctx, new Vector2(50, 74), 0.3f, Color.FromHex("#FFF1A8"));
        });
        yield return ("lightning", (c, ctx) =>
        {
            // The bolt is two triangles that overlap between y = 42 and 58. The darker pair is
            // larger and goes first, leaving an outline round the gold pair.
            c.FillTriangle(new(62, 4), new(22, 58), new(54, 58), Palette.GoldEdge.T(ctx));
            c.FillTriangle(new(46, 42), new(80, 42), new(38, 96), Palette.GoldEdge.T(ctx));
            c.FillTriangle(new(60, 8), new(27, 55), new(52, 55), Palette.Gold.T(ctx));
            c.FillTriangle(new(48, 45), new(76, 45), new(41, 90), Palette.Gold.T(ctx));
        });
        yield return ("hundred", (c, ctx) =>
        {
            c.CenteredText("100", new Vector2(50, 46), 44, Palette.Danger.T(ctx), true);
            c.Capsule(new Vector2(16, 72), new Vector2(84, 68), 6, Palette.Danger.T(ctx));
            c.Capsule(new Vector2(22, 84), new Vector2(80, 80), 6, Palette.Danger.T(ctx));
        });
        yield return ("thumbs-up", (c, ctx) =>
        {
            var skin = Skin.T(ctx);
            c.FillRoundedRect(new RectF(10, 44, 18, 46), 5, Palette.Secondary.T(ctx));
            c.FillRoundedRect(new RectF(30, 42, 52, 48), 14, skin);
            c.Rotated(new Vector2(44, 44), -20, () => c.FillRoundedRect(new RectF(34, 8, 20, 44), 10, skin));
            // Finger lines at y = 56, 67 and 78, drawn last because the fist would hide them.
            for (var i = 0; i < 3; i++) c.Line(new Vector2(60, 56 + i * 11), new Vector2(80, 56 + i * 11), 2.5f, SkinEdge.T(ctx));
        });
        yield return ("ok-bubble", (c, ctx) =>
        {
            Glyphs.Bubble(c, ctx, Palette.Primary, false);
            c.CenteredText("OK", new Vector2(50, 44), 36, Color.White.T(ctx), true);
        });
        yield return ("gg-bubble", (c, ctx) =>
        {
            Glyphs.Bubble(c, ctx, Palette.Secondary, false);
            c.CenteredText("GG", new Vector2(50, 44), 36, Color.White.T(ctx), true);
        });
        yield return ("exclamation", (c, ctx) =>
        {
            c.FillRoundedRect(new RectF(38, 6, 24, 60), 12, Palette.Danger.T(ctx));
            c.FillCircle(new Vector2(50, 84), 12, Palette.Danger.T(ctx));
        });
        yield return ("sparkles", (c, ctx) =>
        {
            // The final 4 is the number of points; the small inner radius, 9 against 36, makes
            // them thin rays.
            c.FillStar(new Vector2(42, 56), 36, 9, Palette.Gold.T(ctx), 4);
            c.FillStar(new Vector2(78, 22), 18, 5, Palette.Gold.T(ctx), 4);
            c.FillStar(new Vector2(80, 80), 12, 3.5f, Palette.Gold.T(ctx), 4);
        });
    }

    /// <summary>
    /// Adds a round base, a tall tip and a small side lick in one colour. Offsets scale about the
    /// given point, so the flame spans from 52 s above it to 40 s below. Takes the raw colour and
    /// converts it itself.
    /// </summary>
    private static void Flame(ICanvas c, PictureContext ctx, Vector2 at, float s, Color colour)
    {
        c.FillCircle(at + new Vector2(0, 10) * s, 30 * s, colour.T(ctx));
        c.FillTriangle(at + new Vector2(-29, 4) * s, at + new Vector2(29, 4) * s, at + new Vector2(6, -52) * s, colour.T(ctx));
        c.FillTriangle(at + new Vector2(-28, 0) * s, at + new Vector2(0, 0) * s, at + new Vector2(-22, -30) * s, colour.T(ctx));
    }

    // ---- food --------------------------------------------------------------------------------

    private static IEnumerable<(string, Action<ICanvas, PictureContext>)> Food()
    {
        yield return ("pizza", (c, ctx) =>
        {
            c.FillTriangle(new(12, 18), new(88, 18), new(50, 94), Color.FromHex("#FFD166").T(ctx));
            c.FillRoundedRect(new RectF(8, 8, 84, 16), 8, Color.FromHex("#D9822B").T(ctx));
            foreach (var p in new Vector2[] { new(36, 36), new(60, 40), new(48, 60) }) c.FillCircle(p, 7, Color.FromHex("#E04F3A").T(ctx));
        });
        yield return ("cake", (c, ctx) =>
        {
            c.FillRoundedRect(new RectF(14, 46, 72, 44), 8, Color.FromHex("#FFB3CF").T(ctx));
            c.FillRoundedRect(new RectF(14, 46, 72, 14), 7, Color.White.T(ctx));
            // Circles centred on the icing's lower edge, y = 60, so their lower halves show as
            // drips.
            foreach (var x in new[] { 24f, 40f, 56f, 72f }) c.FillCircle(new Vector2(x + 4, 60), 6, Color.White.T(ctx));
            c.FillRect(new RectF(14, 74, 72, 5), Color.FromHex("#C2185B").T(ctx));
            c.FillRect(new RectF(46, 24, 8, 22), Palette.Secondary.T(ctx));
            // At scale 0.22 the flame reaches down to about y = 27 and overlaps the candle, whose
            // top is at 24.
            Flame(c, ctx, new Vector2(50, 18), 0.22f, Color.FromHex("#FFB020"));
        });
        yield return ("ice-cream", (c, ctx) =>
        {
            // The cone comes first, and the big scoop, reaching y = 62, covers its straight top
            // edge.
            c.FillTriangle(new(30, 48), new(70, 48), new(50, 96), Color.FromHex("#E0A25A").T(ctx));
            c.Line(new Vector2(36, 56), new Vector2(56, 80), 2, Color.FromHex("#B97A35").T(ctx));
            c.Line(new Vector2(64, 56), new Vector2(44, 80), 2, Color.FromHex("#B97A35").T(ctx));
            c.FillCircle(new Vector2(50, 40), 22, Color.FromHex("#FF8FB8").T(ctx));
            c.FillCircle(new Vector2(50, 22), 15, Color.FromHex("#FFF3D6").T(ctx));
            c.FillCircle(new Vector2(50, 6), 6, Palette.Danger.T(ctx));
        });
        yield return ("apple", (c, ctx) =>
        {
            c.FillCircle(new Vector2(38, 58), 28, Palette.Danger.T(ctx));
            c.FillCircle(new Vector2(62, 58), 28, Palette.Danger.T(ctx));
            c.FillEllipse(new Vector2(38, 48), 8, 10, Color.White.WithAlpha(0.35f).T(ctx));
            c.Line(new Vector2(50, 34), new Vector2(54, 16), 4, Color.FromHex("#7A4B2A").T(ctx));
            c.Rotated(new Vector2(66, 20), -25, () => c.FillEllipse(new Vector2(66, 20), 12, 6, Palette.Primary.T(ctx)));
        });
        yield return ("cherries", (c, ctx) =>
        {
            c.Line(new Vector2(30, 66), new Vector2(58, 14), 3.5f, Color.FromHex("#3F8E2E").T(ctx));
            c.Line(new Vector2(70, 62), new Vector2(58, 14), 3.5f, Color.FromHex("#3F8E2E").T(ctx));
            c.FillCircle(new Vector2(30, 72), 18, Color.FromHex("#D7263D").T(ctx));
            c.FillCircle(new Vector2(70, 68), 18, Color.FromHex("#D7263D").T(ctx));
            c.FillCircle(new Vector2(24, 66), 5, Color.White.WithAlpha(0.5f).T(ctx));
            c.FillCircle(new Vector2(64, 62), 5, Color.White.WithAlpha(0.5f).T(ctx));
        });
        yield return ("watermelon", (c, ctx) =>
        {
            // Three half discs round one centre, largest first: radii 46, 40 and 36 leave a rind
            // of 6 and a pale band of 4.
            c.FillSector(new Vector2(50, 30), 46, 0, 180, Color.FromHex("#2E9E44").T(ctx));
            c.FillSector(new Vector2(50, 30), 40, 0, 180, Color.FromHex("#D8F5B5").T(ctx));
            c.FillSector(new Vector2(50, 30), 36, 0, 180, Color.FromHex("#FF4F62").T(ctx));
            foreach (var a in new[] { 40f, 70f, 110f, 140f }) c.FillEllipse(new Vector2(50, 30) + Shapes.Polar(22, a), 2.5f, 3.5f, Ink.T(ctx));
        });
        yield return ("coffee", (c, ctx) =>
        {
            // The right half of a circle centred on the cup's right edge, x = 74; moving or
            // widening the cup means moving this centre.
            c.Arc(new Vector2(74, 56), 12, 6, -90, 90, Color.White.T(ctx));
            c.FillRoundedRect(new RectF(18, 36, 56, 52), 12, Color.White.T(ctx));
            c.FillEllipse(new Vector2(46, 38), 26, 6, Color.FromHex("#7A4B2A").T(ctx));
            c.FillEllipse(new Vector2(46, 92), 40, 5, Palette.Line.T(ctx));
            foreach (var x in new[] { 36f, 54f }) c.Polyline([new Vector2(x, 28), new Vector2(x + 4, 20), new Vector2(x, 12), new Vector2(x + 4, 4)], 3.5f, Palette.SecondaryText.T(ctx));
        });
        yield return ("donut", (c, ctx) =>
        {
            c.FillRing(new Vector2(50, 54), 12, 40, 0, 360, Color.FromHex("#E0A25A").T(ctx));
            // The icing sits 4 units higher than the dough and is narrower, so the dough shows
            // round it.
            c.FillRing(new Vector2(50, 50), 13, 36, 0, 360, Color.FromHex("#FF7FB0").T(ctx));
            foreach (var (a, col) in new[] { (10f, "#4FB3FF"), (70f, "#FFD166"), (130f, "#FFFFFF"), (200f, "#36C15A"), (260f, "#FFFFFF"), (320f, "#4FB3FF") })
                c.Rotated(new Vector2(50, 50) + Shapes.Polar(25, a), a, () => c.FillRoundedRect(RectF.FromCenter(new Vector2(50, 50) + Shapes.Polar(25, a), new Vector2(9, 3.5f)), 1.7f, Color.FromHex(col).T(ctx)));
        });
        yield return ("burger", (c, ctx) =>
        {
            c.FillEllipseSector(new Vector2(50, 44), 40, 32, 180, 360, Color.FromHex("#E8A04F").T(ctx));
            foreach (var p in new Vector2[] { new(36, 28), new(52, 22), new(64, 32) }) c.FillEllipse(p, 3, 1.8f, Color.FromHex("#FFF3D6").T(ctx));
            // The layers stack without gaps: 44 to 52, 52 to 60, 60 to 72 and 72 to 88. Changing
            // one height means moving the layers below it.
            c.FillRoundedRect(new RectF(8, 44, 84, 8), 4, Color.FromHex("#5CCB5F").T(ctx));
            c.FillRoundedRect(new RectF(12, 52, 76, 8), 3, Palette.Gold.T(ctx));
            c.FillRoundedRect(new RectF(10, 60, 80, 12), 6, Color.FromHex("#7A3E1F").T(ctx));
            c.FillRoundedRect(new RectF(12, 72, 76, 16), 8, Color.FromHex("#E8A04F").T(ctx));
        });
        yield return ("candy", (c, ctx) =>
        {
            // The wrapper points at x = 28 and 72 end under the sweet, which covers 25 to 75.
            c.FillTriangle(new(28, 50), new(6, 32), new(6, 68), Color.FromHex("#C77DFF").T(ctx));
            c.FillTriangle(new(72, 50), new(94, 32), new(94, 68), Color.FromHex("#C77DFF").T(ctx));
            c.FillCircle(new Vector2(50, 50), 25, Color.FromHex("#8A4FFF").T(ctx));
            c.Arc(new Vector2(50, 50), 14, 5, 200, 340, Color.White.WithAlpha(0.6f).T(ctx));
        });
        yield return ("cookie", (c, ctx) =>
        {
            c.FillCircle(new Vector2(50, 53), 42, Color.FromHex("#B9773B").T(ctx));
            c.FillCircle(new Vector2(50, 50), 42, Color.FromHex("#E2A866").T(ctx));
            foreach (var p in new Vector2[] { new(34, 36), new(62, 30), new(66, 58), new(40, 64), new(52, 48), new(26, 54), new(56, 76) })
                c.FillCircle(p, 5, Color.FromHex("#5A3218").T(ctx));
        });
        yield return ("lollipop", (c, ctx) =>
        {
            // The stick starts at y = 50, behind the disc that reaches 70, so no gap appears
            // between them.
            c.FillRoundedRect(new RectF(47, 50, 6, 46), 3, Color.White.T(ctx));
            c.FillCircle(new Vector2(50, 38), 32, Color.FromHex("#FF5FA2").T(ctx));
            c.FillRing(new Vector2(50, 38), 14, 20, 0, 360, Color.FromHex("#FFD166").T(ctx));
            c.FillCircle(new Vector2(50, 38), 6, Color.White.T(ctx));
        });
    }

    // ---- game objects ------------------------------------------------------------------------

    private static IEnumerable<(string, Action<ICanvas, PictureContext>)> Game()
    {
        yield return ("dice", (c, ctx) => { Glyphs.Die(c, ctx, 5, new Vector2(36, 60), 50, -14); Glyphs.Die(c, ctx, 6, new Vector2(66, 40), 46, 12); });
        // Nests a second design space: the pawn keeps its own units and is fitted into a 90 by 100
        // area of the emoji box.
        yield return ("pawn", (c, ctx) => c.InDesign(new RectF(5, 0, 90, 100), PawnArt.NaturalSize, () => PawnArt.DrawPin(c, new Vector2(50, 0), 1f, Palette.Red, ctx)));
        yield return ("crown", (c, ctx) => Glyphs.Crown(c, ctx));
        yield return ("trophy", Glyphs.Trophy);
        yield return ("medal", (c, ctx) =>
        {
            // The two ribbons cross, the red one on top, and their lower ends at y = 50 to 54 are
            // hidden by the disc.
            c.FillQuad(new(26, 4), new(44, 4), new(58, 50), new(42, 54), Palette.Secondary.T(ctx));
            c.FillQuad(new(56, 4), new(74, 4), new(58, 54), new(42, 50), Palette.Danger.T(ctx));
            c.FillCircle(new Vector2(50, 68), 26, Palette.GoldEdge.T(ctx));
            c.FillCircle(new Vector2(50, 66), 24, Palette.Gold.T(ctx));
            c.CenteredText("1", new Vector2(50, 66), 28, Palette.GoldEdge.T(ctx), true);
        });
        yield return ("money-bag", (c, ctx) =>
        {
            var bag = Color.FromHex("#C99A5B");
            c.FillCircle(new Vector2(50, 64), 32, bag.T(ctx));
            c.FillTriangle(new(36, 20), new(64, 20), new(50, 40), bag.T(ctx));
            c.FillRoundedRect(new RectF(38, 34, 24, 6), 3, Color.FromHex("#8A5A3B").T(ctx));
            c.CenteredText("$", new Vector2(50, 66), 34, Color.FromHex("#6E4A1E").T(ctx), true);
        });
        // Drawn upright with the nose at the top, then turned as a whole by 45 degrees about the
        // box's centre, so edit the coordinates as for a vertical rocket.
        yield return ("rocket", (c, ctx) => c.Rotated(new Vector2(50, 50), 45, () =>
        {
            // Comes first so that the hull, which ends at y = 84, hides the flame's upward tip and
            // the rest shows as exhaust.
            Flame(c, ctx, new Vector2(50, 88), 0.35f, Color.FromHex("#FF8A1F"));
            c.FillTriangle(new(32, 62), new(40, 46), new(30, 80), Palette.Danger.T(ctx));
            c.FillTriangle(new(68, 62), new(60, 46), new(70, 80), Palette.Danger.T(ctx));
            c.FillEllipse(new Vector2(50, 48), 16, 36, Color.FromHex("#EEF1F7").T(ctx));
            c.FillEllipseSector(new Vector2(50, 48), 16, 36, 180, 360, Color.White.T(ctx));
            c.FillCircle(new Vector2(50, 40), 7, Palette.Secondary.T(ctx));
            c.FillRect(new RectF(42, 76, 16, 6), Palette.Danger.T(ctx));
        }));
        yield return ("bomb", (c, ctx) =>
        {
            c.FillCircle(new Vector2(46, 60), 32, Color.FromHex("#2C3550").T(ctx));
            c.FillCircle(new Vector2(36, 50), 7, Color.White.WithAlpha(0.3f).T(ctx));
            c.FillRoundedRect(new RectF(56, 22, 16, 14), 3, Color.FromHex("#556080").T(ctx));
            c.Polyline([new Vector2(66, 22), new Vector2(72, 12), new Vector2(80, 10)], 3, Color.FromHex("#B97A35").T(ctx));
            c.FillStar(new Vector2(84, 8), 9, 4, Palette.Gold.T(ctx), 6);
        });
        yield return ("clover", (c, ctx) =>
        {
            foreach (var a in new[] { 0f, 90f, 180f, 270f })
            {
                // Subtracting 90 makes angle 0 point up: the first leaf is centred at (50, 21) and
                // the second at (71, 42).
                var leaf = new Vector2(50, 42) + Shapes.Polar(21, a - 90);
                // Each leaf is a heart turned so its point meets the middle.
                c.Rotated(leaf, a, () => Glyphs.Heart(c, ctx, Palette.Primary, leaf, 38));
            }
            c.Line(new Vector2(50, 50), new Vector2(58, 94), 5, Palette.PrimaryEdge.T(ctx));
        });
        yield return ("hourglass", (c, ctx) =>
        {
            c.FillRoundedRect(new RectF(20, 6, 60, 10), 4, Color.FromHex("#8A5A3B").T(ctx));
            c.FillRoundedRect(new RectF(20, 84, 60, 10), 4, Color.FromHex("#8A5A3B").T(ctx));
            c.FillTriangle(new(28, 16), new(72, 16), new(50, 50), Color.FromHex("#DDEBFF").T(ctx));
            c.FillTriangle(new(28, 84), new(72, 84), new(50, 50), Color.FromHex("#DDEBFF").T(ctx));
            // The upper sand follows the glass: at y = 32 the bulb's edge is at about x = 38.4,
            // close to the sand's 38. The lower pile rests on the bulb's base at y = 84.
            c.FillTriangle(new(38, 32), new(62, 32), new(50, 50), Palette.Gold.T(ctx));
            c.FillTriangle(new(32, 84), new(68, 84), new(50, 66), Palette.Gold.T(ctx));
        });
        yield return ("gift", (c, ctx) => Glyphs.Gift(c, ctx, Palette.Danger, Palette.Gold));
        yield return ("target", (c, ctx) =>
        {
            // Discs of radius 44, 33, 22 and 11, largest first, give bands of equal width; in
            // another order the bigger ones would cover the rest.
            c.FillCircle(new Vector2(50, 50), 44, Palette.Danger.T(ctx));
            c.FillCircle(new Vector2(50, 50), 33, Color.White.T(ctx));
            c.FillCircle(new Vector2(50, 50), 22, Palette.Danger.T(ctx));
            c.FillCircle(new Vector2(50, 50), 11, Color.White.T(ctx));
            c.Capsule(new Vector2(50, 50), new Vector2(86, 14), 5, Color.FromHex("#8A5A3B").T(ctx));
            c.FillTriangle(new(80, 8), new(96, 4), new(92, 20), Palette.Secondary.T(ctx));
        });
    }
}
