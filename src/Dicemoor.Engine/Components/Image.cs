using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Components;

/// <summary>A picture (or a plain colour when there is none) filling the object's rectangle.</summary>
public sealed class Image : Component, IDrawable, ITapTarget
{
    private float _fill = 1f;

    public Picture? Picture { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>Share of the picture shown by a radial fill, 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the picture's natural aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Stops taps from reaching what lies beneath (dialog veils, panels).</summary>
    public bool BlocksTaps { get; set; }

    /// <summary>Whether the image draws at all; a switched-off picture keeps its object's other parts.</summary>
    public bool Visible { get; set; } = true;

    public bool AcceptsTaps => false;

    public void Draw(ICanvas canvas, RectF rect, DrawState state)
    {
        if (!Visible || Tint.A == 0) return;
        var tint = state.Lighten > 0 ? Tint.Lighten(state.Lighten) : Tint;
        if (Picture == null)
        {
            canvas.FillRect(rect, tint);
            return;
        }
        if (PreserveAspect && Picture.NaturalSize is { X: > 0, Y: > 0 } n)
        {
            var s = MathF.Min(rect.Width / n.X, rect.Height / n.Y);
            rect = RectF.FromCenter(rect.Center, n * s);
        }
        Picture.Draw(canvas, rect, new PictureContext(tint, FillAmount, state.Time));
    }

    void ITapTarget.PointerEntered() { }
    void ITapTarget.PointerExited() { }
    void ITapTarget.PointerPressed() { }
    void ITapTarget.PointerReleased(bool inside) { }
}
