/*
 * Builds soft shadows, circle outlines, stars and aligned text from the primitives of ICanvas, so
 * a canvas needs no code of its own for them. DrawTextInRect takes its lines from TextLayout.Wrap
 * or from a plain split, then measures and places each one. No state is kept between calls, and
 * nothing here clips, so text too large for its rectangle spills over the edges.
 */
using System.Numerics;

namespace Dicemoor.Engine.Drawing;

/// <summary>Composite shapes built from the canvas primitives.</summary>
public static class CanvasExtensions
{
    /// <summary>A soft drop shadow: stacked rounded rectangles fading outward.</summary>
    public static void SoftShadow(this ICanvas canvas, RectF rect, float radius, Vector2 offset, float blur, Color color)
    {
        const int layers = 8;
        var shifted = rect.Offset(offset.X, offset.Y);
        // Goes from the widest layer to the narrowest, so the overlaps add up to the darkest tone
        // in the middle.
        for (var i = layers; i >= 1; i--)
        {
            var t = i / (float)layers;
            var grow = blur * t;
            // At i = 8, t is 1 and the layer has alpha 0; for an opaque colour i = 7 gives 0.031,
            // and i = 1 gives 0.219 plus the extra 0.15 that firms up the core.
            var alpha = color.A / 255f * (1f - t) * (2f / layers) + (i == 1 ? color.A / 255f * 0.15f : 0f);
            canvas.FillRoundedRect(shifted.Inflate(grow), radius + grow, color.WithAlpha(Math.Clamp(alpha, 0f, 1f)));
        }
    }

    /// <summary>
    /// The stroke straddles the radius: radius 10 with thickness 4 fills the ring from 8 to 12.
    /// </summary>
    public static void StrokeCircle(this ICanvas canvas, Vector2 center, float radius, float thickness, Color color) =>
        canvas.FillRing(center, radius - thickness / 2f, radius + thickness / 2f, 0f, 360f, color);

    /// <summary>A five-pointed star (or <paramref name="points"/> points) centred on <paramref name="center"/>.</summary>
    public static void FillStar(this ICanvas canvas, Vector2 center, float outer, float inner, Color color, int points = 5, float rotationDeg = -90f)
    {
        Span<Vector2> pts = stackalloc Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Corners alternate outer and inner every 180 / points degrees: with 5 points, outer
            // at -90 (straight up, as y grows downward), inner at -54, outer at -18.
            var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        canvas.FillPolygon(pts, color);
    }

    /// <summary>Draws text aligned inside a rectangle, vertically centred, optionally wrapped.</summary>
    public static void DrawTextInRect(this ICanvas canvas, string text, RectF rect, float size, Color color, bool bold,
        TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var lines = wrap ? TextLayout.Wrap(canvas, text, rect.Width, size, bold) : text.Split('\n');
        var lineHeight = size * 1.2f;
        var total = lineHeight * lines.Count;
        // The last term centres the glyph size within its line height: two lines of size 20 in a
        // height of 100 start at 26 + 2 = 28, the second at 52.
        var y = rect.Y + (rect.Height - total) / 2f + (lineHeight - size) / 2f;
        foreach (var line in lines)
        {
            var w = canvas.MeasureText(line, size, bold).X;
            var x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.Right - w,
                _ => rect.X + (rect.Width - w) / 2f,
            };
            canvas.DrawText(line, new Vector2(x, y), size, color, bold);
            y += lineHeight;
        }
    }
}

/// <summary>Greedy word wrap by measured width.</summary>
public static class TextLayout
{
    public static IReadOnlyList<string> Wrap(ICanvas canvas, string text, float width, float size, bool bold)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A line breaks only when it already holds something, so a word wider than the
                // width stays whole on its own line.
                if (line.Length > 0 && canvas.MeasureText(candidate, size, bold).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            // Runs for an empty paragraph too, which keeps blank lines.
            result.Add(line);
        }
        return result;
    }
}
