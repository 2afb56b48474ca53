using System.Numerics;

namespace Dicemoor.Engine.Drawing;

/// <summary>
/// A canvas that records what a frame draws instead of drawing it: each shape with its final transform and
/// alpha. Two frames' lists tell which parts of the picture changed, and a list can be replayed into any
/// canvas, limited to a region, so a host redraws only what moved.
/// </summary>
public sealed class DrawList(Func<string, float, bool, Vector2> measureText) : ICanvas
{
    private enum Kind : byte { Rect, Gradient, RoundedRect, RoundedStroke, Circle, Ring, Sector, Triangle, Polygon, Line, Text }

    /// <summary>One shape. A and B are colours; P0–P5 its numbers, in the order of the canvas call's parameters.</summary>
    private readonly record struct Command(Kind Kind, Matrix3x2 Transform, Color A, Color B,
        float P0, float P1, float P2, float P3, float P4, float P5, string? Text, bool Bold, int First, int Count);

    private readonly List<Command> _commands = [];
    private readonly List<Vector2> _points = [];
    private readonly List<RectF?> _bounds = [];
    private readonly Stack<Matrix3x2> _transforms = new();
    private readonly Stack<float> _alphas = new();
    private Matrix3x2 _current = Matrix3x2.Identity;
    private float _alpha = 1f;

    public int Count => _commands.Count;

    /// <summary>Forgets the last frame and starts recording under <paramref name="baseTransform"/>.</summary>
    public void Begin(Matrix3x2 baseTransform)
    {
        _commands.Clear();
        _points.Clear();
        _bounds.Clear();
        _transforms.Clear();
        _alphas.Clear();
        _current = baseTransform;
        _alpha = 1f;
    }

    public float PixelScale => MathF.Sqrt(MathF.Abs(_current.GetDeterminant()));

    public void PushTransform(Matrix3x2 transform)
    {
        _transforms.Push(_current);
        _current = transform * _current;
    }

    public void PopTransform()
    {
        if (_transforms.Count > 0) _current = _transforms.Pop();
    }

    public void PushAlpha(float alpha)
    {
        _alphas.Push(_alpha);
        _alpha *= Math.Clamp(alpha, 0f, 1f);
    }

    public void PopAlpha()
    {
        if (_alphas.Count > 0) _alpha = _alphas.Pop();
    }

    private Color Faded(Color c) => _alpha >= 1f ? c : new Color(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * _alpha), 0, 255));

    private void Add(Kind kind, Color a, float p0 = 0, float p1 = 0, float p2 = 0, float p3 = 0, float p4 = 0, float p5 = 0,
        Color b = default, string? text = null, bool bold = false, int first = 0, int count = 0)
    {
        var fa = Faded(a);
        if (fa.A == 0 && (kind != Kind.Gradient || Faded(b).A == 0)) return; // invisible: nothing to draw or compare
        _commands.Add(new Command(kind, _current, fa, Faded(b), p0, p1, p2, p3, p4, p5, text, bold, first, count));
        _bounds.Add(null);
    }

    public void FillRect(RectF rect, Color color) => Add(Kind.Rect, color, rect.X, rect.Y, rect.Width, rect.Height);

    public void FillRectGradient(RectF rect, Color top, Color bottom) =>
        Add(Kind.Gradient, top, rect.X, rect.Y, rect.Width, rect.Height, b: bottom);

    public void FillRoundedRect(RectF rect, float radius, Color color) =>
        Add(Kind.RoundedRect, color, rect.X, rect.Y, rect.Width, rect.Height, radius);

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) =>
        Add(Kind.RoundedStroke, color, rect.X, rect.Y, rect.Width, rect.Height, radius, thickness);

    public void FillCircle(Vector2 center, float radius, Color color) => Add(Kind.Circle, color, center.X, center.Y, radius);

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) =>
        Add(Kind.Ring, color, center.X, center.Y, innerRadius, outerRadius, startAngle, endAngle);

    public void FillSector(Vector2 center, float radius, float startAngle, float endAngle, Color color) =>
        Add(Kind.Sector, color, center.X, center.Y, radius, startAngle, endAngle);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(Kind.Triangle, color, a.X, a.Y, b.X, b.Y, c.X, c.Y);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var first = _points.Count;
        foreach (var p in points) _points.Add(p);
        Add(Kind.Polygon, color, first: first, count: points.Length);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(Kind.Line, color, from.X, from.Y, to.X, to.Y, thickness);

    public Vector2 MeasureText(string text, float size, bool bold) => measureText(text, size, bold);

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold)
    {
        if (text.Length > 0) Add(Kind.Text, color, position.X, position.Y, size, text: text, bold: bold);
    }

    /// <summary>
    /// The regions of the picture where this list and <paramref name="previous"/> differ, in the
    /// coordinates of the base transform; empty when both would draw the same picture.
    /// </summary>
    /// <remarks>
    /// The lists are matched in order, each shape of this list with the next equal one of the previous
    /// list; what is left unmatched on either side is drawn differently. A pixel outside every unmatched
    /// shape is covered by the same shapes in the same order in both frames, so it has not changed.
    /// </remarks>
    public void Changes(DrawList previous, DirtyRegion into)
    {
        var j = 0;
        for (var i = 0; i < _commands.Count; i++)
        {
            var k = previous.IndexOf(this, i, j);
            if (k < 0)
            {
                into.Add(Bounds(i));
                continue;
            }
            for (var skipped = j; skipped < k; skipped++) into.Add(previous.Bounds(skipped));
            j = k + 1;
        }
        for (; j < previous._commands.Count; j++) into.Add(previous.Bounds(j));
    }

    /// <summary>Where, from <paramref name="from"/> on and within a short look-ahead, this list holds other's shape <paramref name="index"/>.</summary>
    private int IndexOf(DrawList other, int index, int from)
    {
        const int lookAhead = 64;
        var end = Math.Min(_commands.Count, from + lookAhead);
        for (var k = from; k < end; k++)
            if (Same(k, other, index)) return k;
        return -1;
    }

    private bool Same(int mine, DrawList other, int theirs)
    {
        var a = _commands[mine];
        var b = other._commands[theirs];
        if (a.Kind == Kind.Polygon && b.Kind == Kind.Polygon)
            return a with { First = 0 } == b with { First = 0 }
                && _points.GetRange(a.First, a.Count).SequenceEqual(other._points.GetRange(b.First, b.Count));
        return a == b;
    }

    /// <summary>Draws the shapes that reach into <paramref name="clip"/> onto <paramref name="target"/>, whose transform is the identity.</summary>
    public void Replay(ICanvas target, RectF clip)
    {
        for (var i = 0; i < _commands.Count; i++)
        {
            if (!Bounds(i).Intersects(clip)) continue;
            var c = _commands[i];
            target.PushTransform(c.Transform);
            Draw(target, c);
            target.PopTransform();
        }
    }

    private void Draw(ICanvas target, in Command c)
    {
        var rect = new RectF(c.P0, c.P1, c.P2, c.P3);
        var centre = new Vector2(c.P0, c.P1);
        switch (c.Kind)
        {
            case Kind.Rect: target.FillRect(rect, c.A); break;
            case Kind.Gradient: target.FillRectGradient(rect, c.A, c.B); break;
            case Kind.RoundedRect: target.FillRoundedRect(rect, c.P4, c.A); break;
            case Kind.RoundedStroke: target.StrokeRoundedRect(rect, c.P4, c.P5, c.A); break;
            case Kind.Circle: target.FillCircle(centre, c.P2, c.A); break;
            case Kind.Ring: target.FillRing(centre, c.P2, c.P3, c.P4, c.P5, c.A); break;
            case Kind.Sector: target.FillSector(centre, c.P2, c.P3, c.P4, c.A); break;
            case Kind.Triangle: target.FillTriangle(centre, new Vector2(c.P2, c.P3), new Vector2(c.P4, c.P5), c.A); break;
            case Kind.Polygon: target.FillPolygon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points).Slice(c.First, c.Count), c.A); break;
            case Kind.Line: target.Line(centre, new Vector2(c.P2, c.P3), c.P4, c.A); break;
            case Kind.Text: target.DrawText(c.Text!, centre, c.P2, c.A, c.Bold); break;
        }
    }

    /// <summary>The box a shape may touch, in base coordinates, with a margin for smoothed edges.</summary>
    private RectF Bounds(int index)
    {
        if (_bounds[index] is { } known) return known;
        var c = _commands[index];
        var local = c.Kind switch
        {
            Kind.Rect or Kind.Gradient or Kind.RoundedRect => new RectF(c.P0, c.P1, c.P2, c.P3),
            Kind.RoundedStroke => new RectF(c.P0, c.P1, c.P2, c.P3).Inflate(c.P5),
            Kind.Circle => Around(c.P0, c.P1, c.P2),
            Kind.Ring => Around(c.P0, c.P1, c.P3),
            Kind.Sector => Around(c.P0, c.P1, c.P2),
            Kind.Triangle => Box([new Vector2(c.P0, c.P1), new Vector2(c.P2, c.P3), new Vector2(c.P4, c.P5)]),
            Kind.Polygon => Box(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points).Slice(c.First, c.Count)),
            Kind.Line => Box([new Vector2(c.P0, c.P1), new Vector2(c.P2, c.P3)]).Inflate(c.P4),
            _ => Text(c),
        };
        var bounds = Transformed(local, c.Transform).Inflate(2f);
        _bounds[index] = bounds;
        return bounds;
    }

    private RectF Text(in Command c)
    {
        var size = measureText(c.Text!, c.P2, c.Bold);
        // Glyphs may reach a little past the measured advance (italics, outlines drawn as offset copies).
        return new RectF(c.P0, c.P1, size.X, MathF.Max(size.Y, c.P2)).Inflate(c.P2 * 0.25f);
    }

    private static RectF Around(float x, float y, float r) => new(x - r, y - r, 2 * r, 2 * r);

    private static RectF Box(ReadOnlySpan<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static RectF Transformed(RectF r, Matrix3x2 m) => Box(
    [
        Vector2.Transform(new Vector2(r.Left, r.Top), m), Vector2.Transform(new Vector2(r.Right, r.Top), m),
        Vector2.Transform(new Vector2(r.Left, r.Bottom), m), Vector2.Transform(new Vector2(r.Right, r.Bottom), m),
    ]);
}
