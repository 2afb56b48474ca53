using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>The title "Dicemoor" in gold with a dark outline, a die standing in for the first "o".</summary>
public static class LogoArt
{
    public static readonly Vector2 NaturalSize = new(900, 240);

    private const string Before = "Dicem";
    private const string After = "or";

    public static readonly Picture Logo = new VectorPicture("logo", NaturalSize, (c, r, ctx) => c.InDesign(r, NaturalSize, () =>
    {
        const float size = 150f;
        var outline = Palette.GoldEdge.Darken(0.55f).T(ctx);
        var gold = Palette.Gold.T(ctx);
        var die = size * 0.68f;
        var wBefore = c.MeasureText(Before, size, true).X;
        var wAfter = c.MeasureText(After, size, true).X;
        var gap = size * 0.06f;
        var total = wBefore + gap + die + gap + wAfter;
        // Shrink the whole title when the font runs wider than the design box.
        var k = MathF.Min(1f, (NaturalSize.X - 40f) / total);
        c.PushTransform(Matrix3x2.CreateScale(k, NaturalSize / 2f));
        var x = NaturalSize.X / 2f - total / 2f;
        var top = NaturalSize.Y / 2f - size * 0.62f;
        // The glow is flattened to the title's box so the logo never lights up what lies around it.
        for (var i = 16; i >= 1; i--)
            c.FillEllipse(NaturalSize / 2f, NaturalSize.X * 0.48f * i / 16f, NaturalSize.Y * 0.5f * i / 16f, Palette.Glow.WithAlpha(0.25f / 16f).T(ctx));
        Word(c, Before, new Vector2(x, top), size, gold, outline);
        var dieCentre = new Vector2(x + wBefore + gap + die / 2f, top + size * 0.64f);
        c.Rotated(dieCentre, -12f, () =>
        {
            var box = RectF.FromCenter(dieCentre, new Vector2(die));
            c.FillRoundedRect(box.Inflate(size * 0.05f), die * 0.24f, outline);
            DiceArt.DrawFace(c, box, 5, ctx);
        });
        Word(c, After, new Vector2(x + wBefore + gap * 2 + die, top), size, gold, outline);
        c.PopTransform();
    }));

    private static void Word(ICanvas c, string text, Vector2 at, float size, Color gold, Color outline)
    {
        for (var i = 0; i < 16; i++) c.DrawText(text, at + Shapes.Polar(size * 0.055f, i * 22.5f) + new Vector2(0, size * 0.05f), size, outline, true);
        for (var i = 0; i < 16; i++) c.DrawText(text, at + Shapes.Polar(size * 0.05f, i * 22.5f), size, outline, true);
        c.DrawText(text, at, size, gold, true);
    }

    public static IReadOnlyList<Picture> All => [Logo];
}
