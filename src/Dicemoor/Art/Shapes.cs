using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>Shapes the canvas has no primitive for, composed from the ones it has.</summary>
public static class Shapes
{
    /// <summary>
    /// Runs <paramref name="draw"/> in a design space of <paramref name="design"/> units, scaled
    /// uniformly and centred in <paramref name="rect"/>, so a picture is written once at one size.
    /// </summary>
    public static void InDesign(this ICanvas c, RectF rect, Vector2 design, Action draw)
    {
        var s = MathF.Min(rect.Width / design.X, rect.Height / design.Y);
        if (s <= 0f || float.IsNaN(s)) return;
        var offset = rect.Center - design * s / 2f;
        c.PushTransform(Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(offset));
        draw();
        c.PopTransform();
    }

    public static void Rotated(this ICanvas c, Vector2 pivot, float degrees, Action draw)
    {
        c.PushTransform(Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, pivot));
        draw();
        c.PopTransform();
    }

    public static void FillEllipse(this ICanvas c, Vector2 center, float rx, float ry, Color color)
    {
        if (rx <= 0f || ry <= 0f) return;
        var r = MathF.Max(rx, ry);
        c.PushTransform(Matrix3x2.CreateScale(rx / r, ry / r, center));
        c.FillCircle(center, r, color);
        c.PopTransform();
    }

    /// <summary>A pie slice of an ellipse (angles as for <see cref="ICanvas.FillSector"/>).</summary>
    public static void FillEllipseSector(this ICanvas c, Vector2 center, float rx, float ry, float start, float end, Color color)
    {
        if (rx <= 0f || ry <= 0f) return;
        var r = MathF.Max(rx, ry);
        c.PushTransform(Matrix3x2.CreateScale(rx / r, ry / r, center));
        c.FillSector(center, r, start, end, color);
        c.PopTransform();
    }

    /// <summary>A thick line with round ends. Opaque colours only: the ends overlap the body.</summary>
    public static void Capsule(this ICanvas c, Vector2 a, Vector2 b, float thickness, Color color)
    {
        c.Line(a, b, thickness, color);
        c.FillCircle(a, thickness / 2f, color);
        c.FillCircle(b, thickness / 2f, color);
    }

    /// <summary>Joined thick segments with round joints.</summary>
    public static void Polyline(this ICanvas c, ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        for (var i = 0; i + 1 < points.Length; i++) c.Line(points[i], points[i + 1], thickness, color);
        foreach (var p in points) c.FillCircle(p, thickness / 2f, color);
    }

    /// <summary>A circular arc stroke with round caps, angles in degrees (0 right, clockwise).</summary>
    public static void Arc(this ICanvas c, Vector2 center, float radius, float thickness, float start, float end, Color color, bool roundCaps = true)
    {
        c.FillRing(center, radius - thickness / 2f, radius + thickness / 2f, start, end, color);
        if (!roundCaps) return;
        c.FillCircle(center + Polar(radius, start), thickness / 2f, color);
        c.FillCircle(center + Polar(radius, end), thickness / 2f, color);
    }

    public static Vector2 Polar(float radius, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    public static void FillQuad(this ICanvas c, Vector2 a, Vector2 b, Vector2 d, Vector2 e, Color color)
    {
        c.FillTriangle(a, b, d, color);
        c.FillTriangle(a, d, e, color);
    }

    /// <summary>A heart whose bounding box is centred on <paramref name="center"/>, <paramref name="size"/> wide.</summary>
    public static void FillHeart(this ICanvas c, Vector2 center, float size, Color color)
    {
        var r = size * 0.27f;
        var top = center.Y - size * 0.2f;
        c.FillCircle(new Vector2(center.X - r * 0.92f, top), r, color);
        c.FillCircle(new Vector2(center.X + r * 0.92f, top), r, color);
        Span<Vector2> pts =
        [
            new(center.X - r * 1.86f, top + r * 0.25f), new(center.X, top - r * 0.2f), new(center.X + r * 1.86f, top + r * 0.25f),
            new(center.X, center.Y + size * 0.45f),
        ];
        c.FillPolygon(pts, color);
    }

    /// <summary>A regular polygon, the first corner at <paramref name="rotationDeg"/>.</summary>
    public static void FillRegular(this ICanvas c, Vector2 center, float radius, int sides, Color color, float rotationDeg = -90f)
    {
        Span<Vector2> pts = stackalloc Vector2[sides];
        for (var i = 0; i < sides; i++) pts[i] = center + Polar(radius, rotationDeg + i * 360f / sides);
        c.FillPolygon(pts, color);
    }

    /// <summary>A soft round glow made of many faint discs, dense in the middle.</summary>
    public static void Glow(this ICanvas c, Vector2 center, float radius, Color color, int layers = 24)
    {
        var step = color.A / 255f / layers;
        for (var i = layers; i >= 1; i--) c.FillCircle(center, radius * i / layers, color.WithAlpha(step));
    }

    /// <summary>A soft round shadow flattened into an ellipse, for things standing on the board.</summary>
    public static void GroundShadow(this ICanvas c, Vector2 center, float rx, float ry, Color color, int layers = 6)
    {
        var step = color.A / 255f / layers;
        for (var i = layers; i >= 1; i--)
        {
            var k = 0.55f + 0.45f * i / layers;
            c.FillEllipse(center, rx * k, ry * k, color.WithAlpha(step));
        }
    }

    /// <summary>Text centred on a point, with an outline made of offset copies.</summary>
    public static void CenteredText(this ICanvas c, string text, Vector2 center, float size, Color color, bool bold,
        Color? outline = null, float outlineWidth = 0f)
    {
        var m = c.MeasureText(text, size, bold);
        var pos = center - new Vector2(m.X / 2f, size / 2f);
        if (outline is { } o && outlineWidth > 0f)
        {
            for (var i = 0; i < 12; i++)
                c.DrawText(text, pos + Polar(outlineWidth, i * 30f), size, o, bold);
        }
        c.DrawText(text, pos, size, color, bold);
    }

    /// <summary>Text shrunk to fit <paramref name="maxWidth"/>, centred on a point.</summary>
    public static void FittedText(this ICanvas c, string text, Vector2 center, float size, float maxWidth, Color color, bool bold,
        Color? outline = null, float outlineWidth = 0f)
    {
        var w = c.MeasureText(text, size, bold).X;
        if (w > maxWidth && w > 0f) size *= maxWidth / w;
        c.CenteredText(text, center, size, color, bold, outline, outlineWidth * (w > maxWidth && w > 0 ? maxWidth / w : 1f));
    }

    /// <summary>The largest square centred in a rectangle.</summary>
    public static RectF Square(this RectF r) => RectF.FromCenter(r.Center, new Vector2(r.MinSide));

    public static Color T(this Color color, PictureContext ctx) => color.Multiply(ctx.Tint);
}
