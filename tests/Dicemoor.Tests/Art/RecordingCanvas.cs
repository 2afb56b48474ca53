/*
 * Stands in for a real canvas in the picture tests. The fill, stroke, line and text methods end in
 * Add, which maps the corner points through the current matrix and stores the upright box around
 * them. Pushes and pops must pair up; the two depths let a test see whether a picture left any
 * open. Sizes given to the drawing calls are local, while the recorded bounds are in outer
 * coordinates.
 */
using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Tests.Art;

/// <summary>One drawn shape: its kind, colour and where its bounds landed after the transforms.</summary>
internal sealed record DrawnShape(string Kind, Color Color, RectF Bounds, float StartAngle = 0, float EndAngle = 0);

/// <summary>A canvas that applies transforms and remembers every shape, so tests can ask where colours landed.</summary>
internal sealed class RecordingCanvas : ICanvas
{
    private readonly Stack<Matrix3x2> _stack = new();
    private Matrix3x2 _current = Matrix3x2.Identity;
    private int _alphaDepth;

    public List<DrawnShape> Shapes { get; } = [];
    public List<string> Texts { get; } = [];
    public int TransformDepth => _stack.Count;
    public int AlphaDepth => _alphaDepth;

    /// <summary>
    /// The root of the determinant is the average scale: doubling both axes gives 4, so 2.
    /// Mirroring makes the determinant negative, hence the absolute value.
    /// </summary>
    public float PixelScale => MathF.Sqrt(MathF.Abs(_current.GetDeterminant()));

    public void PushTransform(Matrix3x2 transform)
    {
        _stack.Push(_current);
        // The new transform goes on the left so that it applies before the outer ones. With a
        // scale of 2 pushed inside a shift of 10, x = 1 becomes 2 and then 12.
        _current = transform * _current;
    }

    /// <summary>
    /// Restores the matrix saved by the matching push; with nothing pushed, Stack.Pop throws.
    /// </summary>
    public void PopTransform() => _current = _stack.Pop();

    /// <summary>
    /// Only the nesting is counted. The alpha value is not applied, so recorded colours are as the
    /// picture passed them.
    /// </summary>
    public void PushAlpha(float alpha) => _alphaDepth++;

    public void PopAlpha() => _alphaDepth--;

    private void Add(string kind, Color color, params Vector2[] corners)
    {
        // A turned shape gets a box larger than itself: a square of side 10 at 45 degrees is
        // recorded about 14.1 wide. At least one corner is needed, as Aggregate throws on an empty
        // sequence.
        var pts = corners.Select(p => Vector2.Transform(p, _current)).ToArray();
        var min = pts.Aggregate(Vector2.Min);
        var max = pts.Aggregate(Vector2.Max);
        Shapes.Add(new DrawnShape(kind, color, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y)));
    }

    private void AddRect(string kind, RectF r, Color color) =>
        Add(kind, color, new(r.Left, r.Top), new(r.Right, r.Top), new(r.Right, r.Bottom), new(r.Left, r.Bottom));

    private void AddCircle(string kind, Vector2 c, float radius, Color color, float start = 0, float end = 360)
    {
        // Rings and sectors are stored with the box of their whole circle, however short the arc.
        // The angles are added to the entry AddRect has just appended, so nothing may be recorded
        // in between.
        AddRect(kind, RectF.FromCenter(c, new Vector2(radius * 2)), color);
        Shapes[^1] = Shapes[^1] with { StartAngle = start, EndAngle = end };
    }

    public void FillRect(RectF rect, Color color) => AddRect("rect", rect, color);
    /// <summary>
    /// A gradient is recorded as one shape in the colour halfway between top and bottom.
    /// </summary>
    public void FillRectGradient(RectF rect, Color top, Color bottom) => AddRect("gradient", rect, Color.Lerp(top, bottom, 0.5f));
    public void FillRoundedRect(RectF rect, float radius, Color color) => AddRect("rounded", rect, color);
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => AddRect("stroke", rect, color);
    public void FillCircle(Vector2 center, float radius, Color color) => AddCircle("circle", center, radius, color);

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) =>
        AddCircle("ring", center, outerRadius, color, startAngle, endAngle);

    public void FillSector(Vector2 center, float radius, float startAngle, float endAngle, Color color) =>
        AddCircle("sector", center, radius, color, startAngle, endAngle);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add("triangle", color, a, b, c);
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Add("polygon", color, points.ToArray());
    /// <summary>
    /// Thickness is not counted, so a level line has a box of height zero.
    /// </summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Add("line", color, from, to);

    /// <summary>
    /// Each character counts as 0.6 of the size, so five at size 100 measure 300. DrawText uses the
    /// same factor, and the two must change together.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold) => new(text.Length * size * 0.6f, size);

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold)
    {
        Texts.Add(text);
        AddRect("text", new RectF(position.X, position.Y, text.Length * size * 0.6f, size), color);
    }
}
