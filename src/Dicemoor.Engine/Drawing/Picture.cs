using System.Numerics;

namespace Dicemoor.Engine.Drawing;

/// <summary>What an image passes to its picture when it draws.</summary>
public readonly record struct PictureContext(Color Tint, float FillAmount, float Time);

/// <summary>
/// A picture drawn by code into a rectangle. Pictures are shared, immutable and named,
/// so tests can tell which one an image shows.
/// </summary>
public abstract class Picture(string name, Vector2 naturalSize)
{
    public string Name { get; } = name;

    /// <summary>The size the picture was designed for; used to keep its aspect.</summary>
    public Vector2 NaturalSize { get; } = naturalSize;

    public abstract void Draw(ICanvas canvas, RectF rect, PictureContext context);

    public override string ToString() => Name;
}

/// <summary>A picture whose drawing is a function of the target rectangle.</summary>
public sealed class VectorPicture(string name, Vector2 naturalSize, Action<ICanvas, RectF, PictureContext> draw)
    : Picture(name, naturalSize)
{
    public VectorPicture(string name, Action<ICanvas, RectF, PictureContext> draw)
        : this(name, new Vector2(100, 100), draw) { }

    public override void Draw(ICanvas canvas, RectF rect, PictureContext context) => draw(canvas, rect, context);
}
