/*
 * Stands in for a real drawing surface when frames run without a window, turning each shape call
 * into a tally and each text call into a separate one. HeadlessHost.Step resets it before a
 * drawing pass, so between frames the tallies describe the latest drawn frame. Transforms and
 * alpha change neither the counts nor the measured sizes.
 */
using System.Numerics;

namespace Dicemoor.Engine.Drawing;

/// <summary>
/// A canvas that draws nothing but counts what it was asked to draw and measures text
/// with fixed proportions. The headless host draws through it.
/// </summary>
public sealed class MeasuringCanvas : ICanvas
{
    private int _depth;

    public int Shapes { get; private set; }
    public int Texts { get; private set; }
    public List<string> TextsDrawn { get; } = [];
    /// <summary>
    /// Applies from the next DrawText on; texts drawn while it was false are counted but not
    /// listed.
    /// </summary>
    public bool RecordTexts { get; set; }

    /// <summary>
    /// Leaves RecordTexts as it was, so recording carries on across frames.
    /// </summary>
    public void Reset()
    {
        Shapes = 0;
        Texts = 0;
        TextsDrawn.Clear();
    }

    public float PixelScale => 1f;
    public void PushTransform(Matrix3x2 transform) => _depth++;
    public void PopTransform() => _depth--;
    public void PushAlpha(float alpha) { }
    public void PopAlpha() { }
    public void FillRect(RectF rect, Color color) => Shapes++;
    public void FillRectGradient(RectF rect, Color top, Color bottom) => Shapes++;
    public void FillRoundedRect(RectF rect, float radius, Color color) => Shapes++;
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Shapes++;
    public void FillCircle(Vector2 center, float radius, Color color) => Shapes++;
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) => Shapes++;
    public void FillSector(Vector2 center, float radius, float startAngle, float endAngle, Color color) => Shapes++;
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Shapes++;
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Shapes++;
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Shapes++;

    /// <summary>
    /// Width depends on character count alone, which keeps layouts the same on every machine:
    /// "Roll" at size 10 measures 22 by 10, or 24 by 10 in bold.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold) => new(text.Length * size * (bold ? 0.6f : 0.55f), size);

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold)
    {
        Texts++;
        if (RecordTexts) TextsDrawn.Add(text);
    }
}
