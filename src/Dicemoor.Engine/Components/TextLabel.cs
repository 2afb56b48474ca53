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

    /// <summary>
    /// For names and other texts of any length: shrinks at most to three quarters of the font size, then cuts
    /// the end with "…" so the text stays inside the width and readable.
    /// </summary>
    public bool Ellipsis { get; set; }

    public Color? Outline { get; set; }
    public float OutlineWidth { get; set; } = 3f;

    public void Draw(ICanvas canvas, RectF rect, DrawState state)
    {
        if (Text.Length == 0 || Color.A == 0) return;
        var size = FontSize;
        var text = Text;
        if (Ellipsis && !Wrap && !Text.Contains('\n'))
        {
            // Never smaller than a readable size on this window; what still does not fit is cut.
            var readable = MinReadablePixels / MathF.Max(canvas.PixelScale, 1e-3f);
            (text, size) = Cut(canvas, Text, FontSize, Bold, rect.Width, MathF.Min(FontSize, MathF.Max(FontSize * 0.75f, readable)));
        }
        else if (ShrinkToFit && !Wrap && !Text.Contains('\n'))
        {
            var w = canvas.MeasureText(Text, size, Bold).X;
            if (w > rect.Width && w > 0) size = MathF.Max(8f, size * rect.Width / w);
        }
        if (Outline is { } o)
        {
            var d = OutlineWidth;
            foreach (var (dx, dy) in new[] { (-d, 0f), (d, 0f), (0f, -d), (0f, d), (-d, -d), (d, d), (-d, d), (d, -d) })
                canvas.DrawTextInRect(text, rect.Offset(dx, dy), size, o, Bold, Align, Wrap);
        }
        canvas.DrawTextInRect(text, rect, size, state.Lighten > 0 ? Color.Lighten(state.Lighten) : Color, Bold, Align, Wrap);
    }

    /// <summary>A cut text (<see cref="Ellipsis"/>) is never drawn smaller than this many window pixels.</summary>
    public const float MinReadablePixels = 12f;

    /// <summary>
    /// The text and size drawn in <paramref name="width"/>: the font shrinks to fit but not below
    /// <paramref name="leastSize"/>; then the end is cut with "…".
    /// </summary>
    public static (string Text, float Size) Cut(ICanvas canvas, string text, float fontSize, bool bold, float width, float leastSize)
    {
        var w = canvas.MeasureText(text, fontSize, bold).X;
        if (w <= width || w <= 0) return (text, fontSize);
        var size = MathF.Max(leastSize, fontSize * width / w);
        if (canvas.MeasureText(text, size, bold).X <= width) return (text, size);
        // Cut whole characters (never half a surrogate pair) until the rest and the mark fit.
        var end = text.Length;
        while (end > 0)
        {
            end--;
            if (end > 0 && char.IsLowSurrogate(text[end])) end--;
            var candidate = text[..end].TrimEnd() + "…";
            if (canvas.MeasureText(candidate, size, bold).X <= width) return (candidate, size);
        }
        return ("…", size);
    }
}
