/*
 * Builds the dice pictures as vector drawings that are painted on request at whatever rectangle
 * the caller gives. The six numbered faces and the blank share DrawFace, which works in fractions
 * of the square and so scales freely; the turn arrow uses fixed design units mapped by InDesign.
 * The pictures are created once, when the class initialises, and their drawing callbacks read the
 * Pips table later. Nothing above that table may therefore draw during initialisation.
 */
using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>The dice faces, the blank face, the dimming overlay and the turn arrow.</summary>
public static class DiceArt
{
    /// <summary>
    /// A fraction of the side, not a length: a side of 120 gives a radius of 21.6. DrawFace and
    /// Overlay share it so the cover fits the die's corners.
    /// </summary>
    public const float CornerRadius = 0.18f;
    /// <summary>
    /// Has to stay above the pictures, because static fields initialise in textual order and their
    /// constructors take this value.
    /// </summary>
    public static readonly Vector2 NaturalSize = new(120, 120);

    private static readonly Picture[] FacePictures = Enumerable.Range(1, 6)
        .Select(v => (Picture)new VectorPicture($"dice-{v}", NaturalSize, (c, r, ctx) => DrawFace(c, r.Square(), v, ctx)))
        .ToArray();

    /// <summary>Faces 1 to 6, index 0 showing one pip.</summary>
    public static IReadOnlyList<Picture> Faces => FacePictures;

    /// <summary>
    /// Accepts 1 to 6. Other values, 0 included, throw an index error; use Blank for a die without
    /// pips.
    /// </summary>
    public static Picture Face(int value) => FacePictures[value - 1];

    public static readonly Picture Blank = new VectorPicture("dice-blank", NaturalSize, (c, r, ctx) => DrawFace(c, r.Square(), 0, ctx));

    /// <summary>The 50 % dark cover over the dice of a player not on turn.</summary>
    public static readonly Picture Overlay = new VectorPicture("dice-overlay", NaturalSize, (c, r, ctx) =>
    {
        var s = r.Square();
        c.FillRoundedRect(s, s.Width * CornerRadius, Color.Black.WithAlpha(0.5f).T(ctx));
    });

    /// <summary>The arrow above the dice of the player on turn, pointing down at it.</summary>
    public static readonly Picture TurnArrow = new VectorPicture("dice-arrow", new Vector2(80, 90), (c, r, ctx) =>
        c.InDesign(r, new Vector2(80, 90), () =>
        {
            // Draws the silhouette with its edges pushed out by grow. The cap's radius of 14 is
            // half the shaft's width of 28, which rounds the top.
            void Arrow(Vector2 o, float grow, Color color)
            {
                c.FillQuad(o + new Vector2(26 - grow, 6 - grow), o + new Vector2(54 + grow, 6 - grow),
                    o + new Vector2(54 + grow, 44), o + new Vector2(26 - grow, 44), color);
                c.FillTriangle(o + new Vector2(6 - grow * 1.6f, 40 - grow * 0.6f), o + new Vector2(74 + grow * 1.6f, 40 - grow * 0.6f),
                    o + new Vector2(40, 82 + grow * 1.4f), color);
                c.FillCircle(o + new Vector2(40, 6), 14 + grow, color);
            }
            // Shadow, white outline, gold body: the outline is the same arrow grown by 4 and must
            // lie under the body.
            Arrow(new Vector2(0, 4), 4, Color.Black.WithAlpha(0.25f).T(ctx));
            Arrow(Vector2.Zero, 4, Color.White.T(ctx));
            Arrow(Vector2.Zero, 0, Palette.Gold.T(ctx));
            c.FillQuad(new Vector2(30, 10), new Vector2(38, 10), new Vector2(38, 42), new Vector2(30, 42), Color.White.WithAlpha(0.4f).T(ctx));
        }));

    /// <summary>
    /// Builds a new list of nine pictures on each read, so keep the result when looping.
    /// </summary>
    public static IReadOnlyList<Picture> All => [.. FacePictures, Blank, Overlay, TurnArrow];

    /// <summary>
    /// Indexed by the value itself, with an empty row for 0, unlike FacePictures, which starts at
    /// 1. Positions are fractions of the white face.
    /// </summary>
    private static readonly (float X, float Y)[][] Pips =
    [
        [],
        [(0.5f, 0.5f)],
        [(0.27f, 0.27f), (0.73f, 0.73f)],
        [(0.27f, 0.27f), (0.5f, 0.5f), (0.73f, 0.73f)],
        [(0.27f, 0.27f), (0.73f, 0.27f), (0.27f, 0.73f), (0.73f, 0.73f)],
        [(0.27f, 0.27f), (0.73f, 0.27f), (0.5f, 0.5f), (0.27f, 0.73f), (0.73f, 0.73f)],
        [(0.27f, 0.25f), (0.73f, 0.25f), (0.27f, 0.5f), (0.73f, 0.5f), (0.27f, 0.75f), (0.73f, 0.75f)],
    ];

    /// <summary>A die face of <paramref name="value"/> pips (0 = blank) filling the square.</summary>
    internal static void DrawFace(ICanvas c, RectF s, int value, PictureContext ctx)
    {
        var radius = s.Width * CornerRadius;
        c.SoftShadow(s, radius, new Vector2(0, s.Height * 0.05f), s.Width * 0.1f, Color.Black.WithAlpha(0.3f).T(ctx));
        c.FillRoundedRect(s, radius, Color.FromHex("#C9D0E0").T(ctx));
        // The white top leaves 7 % of the grey base visible as a lower edge: 8.4 units on a side
        // of 120.
        var face = s.Fraction(0, 0, 1, 0.93f);
        c.FillRoundedRect(face, radius, Color.White.T(ctx));
        var pip = s.Width * (value == 1 ? 0.12f : 0.09f);
        var pipColour = Palette.Ink.T(ctx);
        foreach (var (fx, fy) in Pips[value])
        {
            // Uses the face, not the whole square, so pips centre on the white part: a single pip
            // on a 120 square lands at y = 55.8, not 60.
            var p = new Vector2(face.X + fx * face.Width, face.Y + fy * face.Height);
            c.FillCircle(p, pip, pipColour);
            c.FillCircle(p - new Vector2(pip * 0.28f, pip * 0.3f), pip * 0.32f, Color.White.WithAlpha(0.22f).T(ctx));
        }
    }
}
