using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Components;

/// <summary>Text drawn inside the object's rectangle.</summary>
public sealed class TextLabel : Component, IDrawable
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; }

    /// <summary>Shrinks the font to keep one line inside the width.</summary>
    public bool ShrinkToFit { get; set; } = true;

    public Color? Outline { get; set; }
    public float OutlineWidth { get; set; } = 3f;

    public void Draw(ICanvas canvas, RectF rect, DrawState state)
    {
        if (Text.Length == 0 || Color.A == 0) return;
        var size = FontSize;
        if (ShrinkToFit && !Wrap && !Text.Contains('\n'))
        {
            var w = canvas.MeasureText(Text, size, Bold).X;
            if (w > rect.Width && w > 0) size = MathF.Max(8f, size * rect.Width / w);
        }
        if (Outline is { } o)
        {
            var d = OutlineWidth;
            foreach (var (dx, dy) in new[] { (-d, 0f), (d, 0f), (0f, -d), (0f, d), (-d, -d), (d, d), (-d, d), (d, -d) })
                canvas.DrawTextInRect(Text, rect.Offset(dx, dy), size, o, Bold, Align, Wrap);
        }
        canvas.DrawTextInRect(Text, rect, size, state.Lighten > 0 ? Color.Lighten(state.Lighten) : Color, Bold, Align, Wrap);
    }
}
