using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Engine.Objects;

/// <summary>
/// The rectangle of a screen object inside its parent. Canvas units, y pointing down.
/// The pivot sits at <see cref="AnchoredPosition"/> from the anchor reference point;
/// with split anchors the rectangle stretches with its parent.
/// </summary>
public sealed class ScreenRect
{
    private readonly ScreenObject _owner;

    internal ScreenRect(ScreenObject owner) => _owner = owner;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size for point anchors; for stretched anchors, what is added to the stretched size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation in degrees about the axis facing the viewer, clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Pins the rectangle to a point of the parent (both anchors at <paramref name="anchor"/>).</summary>
    public ScreenRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public ScreenRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Width and height in the object's own units, before scale.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentSize();
            return parent * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in the object's own frame (the pivot at the origin).</summary>
    public RectF LocalRect
    {
        get
        {
            var size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot lies in the parent's frame.</summary>
    public Vector2 PositionInParent
    {
        get
        {
            var parent = _owner.Parent?.Rect;
            if (parent == null) return AnchoredPosition;
            var pr = parent.LocalRect;
            var anchor = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
            return new Vector2(pr.X + anchor.X * pr.Width, pr.Y + anchor.Y * pr.Height) + AnchoredPosition;
        }
    }

    /// <summary>Maps the object's own frame to its parent's frame.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
        * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(PositionInParent);

    /// <summary>Maps the object's own frame to the canvas.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _owner.Parent; p != null; p = p.Parent) m *= p.Rect.LocalMatrix;
            return m;
        }
    }

    /// <summary>Whether a canvas point lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsCanvasPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse)) return false;
        return LocalRect.Contains(Vector2.Transform(point, inverse));
    }

    /// <summary>The centre of the rectangle on the canvas.</summary>
    public Vector2 CanvasCenter => Vector2.Transform(LocalRect.Center, WorldMatrix);

    private Vector2 ParentSize() => _owner.Parent?.Rect.Size ?? Vector2.Zero;
}
