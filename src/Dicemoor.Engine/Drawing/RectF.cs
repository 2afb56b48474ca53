/*
 * Holds a position and a size, from which the edges and centre are computed on each read. Methods
 * that move, grow or combine rectangles return new values and leave the operands alone. Nothing
 * checks for negative sizes, and the tests below assume Left <= Right and Top <= Bottom.
 */
using System.Numerics;

namespace Dicemoor.Engine.Drawing;

/// <summary>An axis-aligned rectangle, y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    public float MinSide => MathF.Min(Width, Height);

    public static RectF FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);

    /// <summary>
    /// Edges count as inside, so a point on the border shared by two neighbours is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Top && p.Y <= Bottom;

    /// <summary>
    /// Strict comparisons mean that rectangles which only touch do not intersect.
    /// </summary>
    public bool Intersects(RectF other) =>
        Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    /// <summary>The smallest rectangle holding both.</summary>
    public RectF Union(RectF other)
    {
        float left = MathF.Min(Left, other.Left), top = MathF.Min(Top, other.Top);
        return new RectF(left, top, MathF.Max(Right, other.Right) - left, MathF.Max(Bottom, other.Bottom) - top);
    }

    /// <summary>
    /// Grows on all four sides: 100 by 40 inflated by 8 becomes 116 by 56 around the same centre.
    /// </summary>
    public RectF Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    /// <summary>A sub-rectangle given in fractions of this one (0..1 each).</summary>
    public RectF Fraction(float fx, float fy, float fw, float fh) =>
        new(X + fx * Width, Y + fy * Height, fw * Width, fh * Height);
}
