using System.Numerics;

namespace Dicemoor.Engine.Drawing;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Vector drawing surface in canvas units. Shapes are tessellated at draw time,
/// so pictures stay crisp at any window size.
/// </summary>
public interface ICanvas
{
    /// <summary>How many device pixels one canvas unit covers under the current transform.</summary>
    float PixelScale { get; }

    void PushTransform(Matrix3x2 transform);
    void PopTransform();

    /// <summary>Multiplies the alpha of everything drawn until the matching <see cref="PopAlpha"/>.</summary>
    void PushAlpha(float alpha);
    void PopAlpha();

    void FillRect(RectF rect, Color color);
    void FillRectGradient(RectF rect, Color top, Color bottom);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>A ring segment; angles in degrees, 0 pointing right, growing clockwise on screen.</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);

    /// <summary>A pie slice; angles as for <see cref="FillRing"/>.</summary>
    void FillSector(Vector2 center, float radius, float startAngle, float endAngle, Color color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>A polygon that is star-shaped around its centroid (convex shapes, stars).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    Vector2 MeasureText(string text, float size, bool bold);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, bool bold);
}
