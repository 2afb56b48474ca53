namespace Dicemoor.Engine.Drawing;

/// <summary>
/// The parts of a picture to redraw, kept as a few boxes: boxes that touch or lie close are merged, so
/// a moving shape costs its own box and two far-apart ones do not make the whole picture dirty.
/// </summary>
public sealed class DirtyRegion(int maxBoxes = 6, float mergeGap = 24f)
{
    private readonly List<RectF> _boxes = [];

    public IReadOnlyList<RectF> Boxes => _boxes;
    public bool IsEmpty => _boxes.Count == 0;

    public void Clear() => _boxes.Clear();

    public void Add(RectF box)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        var grown = box.Inflate(mergeGap);
        for (var i = 0; i < _boxes.Count; i++)
        {
            if (!_boxes[i].Intersects(grown)) continue;
            var merged = _boxes[i].Union(box);
            _boxes.RemoveAt(i);
            Add(merged); // the bigger box may now reach others
            return;
        }
        _boxes.Add(box);
        if (_boxes.Count <= maxBoxes) return;
        var all = _boxes[0];
        foreach (var b in _boxes) all = all.Union(b);
        _boxes.Clear();
        _boxes.Add(all);
    }

    /// <summary>The boxes widened to whole pixels and cut to a picture of this size.</summary>
    public IEnumerable<(int X, int Y, int Width, int Height)> Pixels(int width, int height)
    {
        foreach (var b in _boxes)
        {
            var x0 = Math.Clamp((int)MathF.Floor(b.Left), 0, width);
            var y0 = Math.Clamp((int)MathF.Floor(b.Top), 0, height);
            var x1 = Math.Clamp((int)MathF.Ceiling(b.Right), 0, width);
            var y1 = Math.Clamp((int)MathF.Ceiling(b.Bottom), 0, height);
            if (x1 > x0 && y1 > y0) yield return (x0, y0, x1 - x0, y1 - y0);
        }
    }
}
