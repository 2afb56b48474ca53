/*
 * Keeps a current transform and a current opacity, and draws shapes and text through both. A frame
 * starts with BeginFrame, which resets this state, and ends with EndFrame, which flushes the batch
 * and restores Raylib's matrix. In between, pushes combine with the current value and pops bring
 * back the saved one. Transforms reach Raylib through Apply, while opacity is worked into the
 * colours by C.
 */
using System.Numerics;
using Dicemoor.Engine.Drawing;
using Raylib_cs;
using Color = Dicemoor.Engine.Drawing.Color;
using RColor = Raylib_cs.Color;

namespace Dicemoor.Engine.Hosts.Window;

/// <summary>
/// Draws through Raylib. Transforms are applied by Raylib's vertex transform, and curved shapes
/// get segments by their size on screen, so pictures stay crisp at any window size.
/// </summary>
internal sealed class RaylibCanvas(FontSet fonts) : ICanvas
{
    private readonly Stack<Matrix3x2> _transforms = new();
    private readonly Stack<float> _alphas = new();
    private Matrix3x2 _current = Matrix3x2.Identity;
    private float _alpha = 1f;

    public void BeginFrame(Matrix3x2 baseTransform)
    {
        _transforms.Clear();
        _alphas.Clear();
        _current = baseTransform;
        _alpha = 1f;
        // Saves Raylib's matrix before Apply overwrites it; EndFrame pops it, so the two calls
        // must be paired.
        Rlgl.PushMatrix();
        Apply();
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The determinant is the area scale, so its root is the length scale: doubling both axes gives
    /// 4, then 2. Abs keeps mirrored transforms from yielding NaN.
    /// </summary>
    public float PixelScale => MathF.Sqrt(MathF.Abs(_current.GetDeterminant()));

    public void PushTransform(Matrix3x2 transform)
    {
        _transforms.Push(_current);
        // Numerics multiplies row vectors, so the left matrix acts first: a shift of 10 pushed
        // under a scale of 2 moves things by 20.
        _current = transform * _current;
        Apply();
    }

    public void PopTransform()
    {
        if (_transforms.Count == 0) return;
        _current = _transforms.Pop();
        Apply();
    }

    public void PushAlpha(float alpha)
    {
        // The old value is saved rather than divided back out, so even an opacity of 0 can be
        // undone. Nested 0.5 and 0.5 give 0.25.
        _alphas.Push(_alpha);
        _alpha *= Math.Clamp(alpha, 0f, 1f);
    }

    public void PopAlpha()
    {
        if (_alphas.Count > 0) _alpha = _alphas.Pop();
    }

    private void Apply()
    {
        // _current already holds the whole product, so it must replace Raylib's matrix; without
        // the reset, MultMatrixf would stack it on the previous one.
        Rlgl.LoadIdentity();
        var m = _current;
        // Raylib's matrices are written for column vectors: translation in the last column.
        Rlgl.MultMatrixf(new Matrix4x4(
            m.M11, m.M21, 0, m.M31,
            m.M12, m.M22, 0, m.M32,
            0, 0, 1, 0,
            0, 0, 0, 1));
    }

    private RColor C(Color c) => new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * _alpha), 0, 255));

    /// <summary>
    /// Grows with the root of the on-screen radius: 100 pixels gives 40 segments for a full circle
    /// and 10 for a quarter, within 6 to 180.
    /// </summary>
    private int Segments(float radius, float degrees = 360f) =>
        Math.Clamp((int)(MathF.Sqrt(MathF.Max(1f, radius * PixelScale)) * 4f * degrees / 360f), 6, 180);

    private static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    public void FillRect(RectF rect, Color color) => Raylib.DrawRectangleRec(R(rect), C(color));

    public void FillRectGradient(RectF rect, Color top, Color bottom)
    {
        // Two triangles with per-vertex colours; the integer Raylib gradient would snap.
        var t = C(top);
        var b = C(bottom);
        Rlgl.Begin(DrawMode.Triangles);
        // Both triangles run counter-clockwise on screen; the other order would be removed by
        // back-face culling.
        Vertex(rect.Left, rect.Top, t);
        Vertex(rect.Left, rect.Bottom, b);
        Vertex(rect.Right, rect.Bottom, b);
        Vertex(rect.Right, rect.Bottom, b);
        Vertex(rect.Right, rect.Top, t);
        Vertex(rect.Left, rect.Top, t);
        Rlgl.End();
    }

    private static void Vertex(float x, float y, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var r = MathF.Min(radius, rect.MinSide / 2f);
        // Corners this small are drawn square, which also covers a zero or negative radius.
        if (r <= 0.5f)
        {
            FillRect(rect, color);
            return;
        }
        // Raylib takes roundness as a share of half the shorter side: radius 25 on a 200 by 100
        // box gives 0.5. Segments are counted per corner, hence the 90 degrees.
        Raylib.DrawRectangleRounded(R(rect), r * 2f / rect.MinSide, Segments(r, 90f), C(color));
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var r = MathF.Min(radius, rect.MinSide / 2f);
        Raylib.DrawRectangleRoundedLinesEx(R(rect), r * 2f / MathF.Max(1f, rect.MinSide), Segments(r, 90f), thickness, C(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Raylib.DrawCircleSector(center, radius, 0f, 360f, Segments(radius), C(color));

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        // An empty or reversed sweep draws nothing, so a caller may pass a sweep that has shrunk
        // to zero.
        if (endAngle <= startAngle || outerRadius <= 0) return;
        Raylib.DrawRing(center, MathF.Max(0f, innerRadius), outerRadius, startAngle, endAngle,
            Segments(outerRadius, endAngle - startAngle), C(color));
    }

    public void FillSector(Vector2 center, float radius, float startAngle, float endAngle, Color color)
    {
        if (endAngle <= startAngle || radius <= 0) return;
        Raylib.DrawCircleSector(center, radius, startAngle, endAngle, Segments(radius, endAngle - startAngle), C(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Raylib wants counter-clockwise order in its y-up sense; accept either winding.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y pointing down, a positive cross product means clockwise: (0,0), (1,0), (0,1)
        // gives 1, so b and c swap.
        if (cross > 0) Raylib.DrawTriangle(a, c, b, C(color));
        else Raylib.DrawTriangle(a, b, c, C(color));
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        // Fans triangles out from the average of the points, so that point must see every edge
        // directly, as it does in a convex shape. The modulo joins the last point to the first.
        var centre = Vector2.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Length;
        for (var i = 0; i < points.Length; i++)
            FillTriangle(centre, points[i], points[(i + 1) % points.Length], color);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Raylib.DrawLineEx(from, to, thickness, C(color));

    /// <summary>
    /// Uses the same face and spacing as DrawText, so the measured size matches what is drawn.
    /// Either call may rebuild the font for new glyphs, which flushes queued drawing.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold) =>
        Raylib.MeasureTextEx(fonts.Get(bold, text), text, size, Spacing(size));

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold) =>
        Raylib.DrawTextEx(fonts.Get(bold, text), text, position, size, Spacing(size), C(color));

    /// <summary>
    /// In proportion to the size, so text width scales evenly: size 50 gets a gap of 1.
    /// </summary>
    private static float Spacing(float size) => size * 0.02f;
}
