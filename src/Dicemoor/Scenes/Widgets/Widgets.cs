using System.Numerics;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Scenes.Widgets;

/// <summary>The parts of a dialog made by <see cref="Widgets.Dialog"/>.</summary>
public sealed record DialogParts(ScreenObject Root, ScreenObject Panel, ScreenObject Body, Button Close, TextLabel Title, DialogMotion Motion);

/// <summary>
/// Builders for the pieces every screen shares, in the house style: labels, buttons,
/// panels, fields, toggles and dialogs.
/// </summary>
public static class Widgets
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static ScreenObject Background(ScreenObject parent)
    {
        var bg = parent.CreateChild("Background");
        bg.Rect.Stretch();
        bg.AddComponent<Image>(i => { i.Picture = WidgetArt.Background; i.BlocksTaps = true; });
        return bg;
    }

    public static TextLabel Label(ScreenObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 36f, Color? color = null, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(anchor, position, size);
        return o.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = color ?? Color.White;
            t.Bold = bold;
            t.Align = align;
        });
    }

    /// <summary>A raised button with a label (child "Text").</summary>
    public static Button TextButton(ScreenObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        ButtonStyle style = ButtonStyle.Primary, float fontSize = 44f)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(anchor, position, size);
        o.AddComponent<Image>(i => i.Picture = WidgetArt.Button(style));
        var label = o.CreateChild("Text");
        label.Rect.Stretch(24, 0, 24, size.Y * 0.08f);
        label.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Bold = true;
            // Gold and light faces are too bright for white text.
            t.Color = style is ButtonStyle.Light or ButtonStyle.Gold ? WidgetArt.Ink : Color.White;
        });
        return o.AddComponent<Button>();
    }

    /// <summary>A round button showing a picture, with an optional caption under it.</summary>
    public static Button IconButton(ScreenObject parent, string name, Picture icon, Vector2 anchor, Vector2 position, float size,
        string? caption = null)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(anchor, position, new Vector2(size, size));
        o.AddComponent<Image>(i => i.Picture = icon);
        if (caption != null)
            Label(o, "Caption", caption, new Vector2(0.5f, 1f), new Vector2(0, 30), new Vector2(size * 1.6f, 40), 34f);
        return o.AddComponent<Button>();
    }

    public static ScreenObject Panel(ScreenObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool dark = false)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(anchor, position, size);
        o.AddComponent<Image>(i => { i.Picture = dark ? WidgetArt.DarkPanel : WidgetArt.Panel; i.BlocksTaps = true; });
        return o;
    }

    public static InputField InputBox(ScreenObject parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size,
        InputContent content = InputContent.Standard, int maxLength = 0)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(anchor, position, size);
        o.AddComponent<Image>(i => i.Picture = WidgetArt.Field);
        return o.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.Content = content;
            f.MaxLength = maxLength;
            f.FontSize = 40f;
        });
    }

    /// <summary>A choice button that stays lit while selected (its "On" child shows), for mode and count pickers.</summary>
    public static Toggle ChoiceToggle(ScreenObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, ToggleGroup group)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(anchor, position, size);
        ScreenObject Face(string faceName, ButtonStyle style, Color ink)
        {
            var face = o.CreateChild(faceName);
            face.Rect.Stretch();
            face.AddComponent<Image>(i => i.Picture = WidgetArt.Button(style));
            var label = face.CreateChild("Text");
            label.Rect.Stretch(12, 0, 12, size.Y * 0.08f);
            label.AddComponent<TextLabel>(t => { t.Text = text; t.FontSize = 40f; t.Bold = true; t.Color = ink; });
            return face;
        }
        var off = Face("Off", ButtonStyle.Light, WidgetArt.Ink);
        var on = Face("On", ButtonStyle.Secondary, Color.White);
        var toggle = o.AddComponent<Toggle>(t => { t.Graphic = on; t.OffGraphic = off; });
        group.Add(toggle);
        toggle.SetWithoutNotify(false);
        return toggle;
    }

    /// <summary>
    /// A dialog: a dark veil over the screen, a white panel with a title band and a close "X".
    /// Hidden until shown; the veil stops taps from reaching the screen beneath.
    /// </summary>
    /// <param name="error">A dialog reporting a failure gets the red band instead of the green one.</param>
    public static DialogParts Dialog(ScreenObject parent, string name, string title, Vector2 size, bool error = false)
    {
        var root = parent.CreateChild(name);
        root.Rect.Stretch();
        root.AddComponent<Image>(i => { i.Tint = Color.Black.WithAlpha(0.4f); i.BlocksTaps = true; });
        var panel = root.CreateChild("Panel");
        panel.Rect.Place(Centre, Vector2.Zero, size);
        panel.AddComponent<Image>(i => { i.Picture = WidgetArt.Panel; i.BlocksTaps = true; });
        var band = panel.CreateChild("TitleBand");
        band.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(size.X, 140));
        band.AddComponent<Image>(i => i.Picture = error ? WidgetArt.ErrorTitleBand : WidgetArt.TitleBand);
        var titleLabel = Label(band, "Title", title, Centre, Vector2.Zero, new Vector2(size.X - 220, 100), 52f, bold: true);
        var close = IconButton(panel, "Close", WidgetArt.CloseIcon, new Vector2(1f, 0f), new Vector2(-20, 20), 96);
        var body = panel.CreateChild("Body");
        body.Rect.Stretch(40, 170, 40, 40);
        var motion = root.AddComponent<DialogMotion>(m => { m.Panel = panel; m.CloseButton = close; });
        close.OnTap.AddListener(motion.Close);
        root.SetActive(false);
        return new DialogParts(root, panel, body, close, titleLabel, motion);
    }

    /// <summary>
    /// A question before something that loses what the player has. "Stay" (also Enter, Esc and the "X") keeps it;
    /// the red button closes the dialog and goes ahead. The text is the body's "Message" label.
    /// </summary>
    public static DialogParts Confirm(ScreenObject parent, string name, string title, string message, string confirmText, Action confirm)
    {
        var d = Dialog(parent, name, title, new Vector2(880, 640));
        var text = Label(d.Body, "Message", message, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(780, 180), 38f, WidgetArt.Ink);
        text.Wrap = true;
        var bottom = new Vector2(0.5f, 1f);
        var stay = TextButton(d.Body, "StayButton", "Stay", bottom, new Vector2(-200, -90), new Vector2(340, 130));
        stay.OnTap.AddListener(d.Motion.Close);
        var go = TextButton(d.Body, "ConfirmButton", confirmText, bottom, new Vector2(200, -90), new Vector2(340, 130), ButtonStyle.Danger);
        go.OnTap.AddListener(() =>
        {
            d.Motion.Close();
            confirm();
        });
        d.Motion.DefaultButton = stay;
        return d;
    }
}
