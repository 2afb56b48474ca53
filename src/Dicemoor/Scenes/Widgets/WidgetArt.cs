using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Scenes.Widgets;

/// <summary>The pictures of the shared widgets.</summary>
public static class WidgetArt
{
    public static readonly Color Ink = Color.FromHex("#1E2433");
    public static readonly Color Secondary = Color.FromHex("#8A94B8");

    private static readonly Dictionary<ButtonStyle, Picture> Buttons = new()
    {
        [ButtonStyle.Primary] = RaisedButton("button-primary", "#36C15A", "#23994A"),
        [ButtonStyle.Secondary] = RaisedButton("button-secondary", "#3D7BFF", "#2A5BCC"),
        [ButtonStyle.Danger] = RaisedButton("button-danger", "#E5484D", "#B8343A"),
        [ButtonStyle.Gold] = RaisedButton("button-gold", "#FFC531", "#C98A00"),
        [ButtonStyle.Light] = RaisedButton("button-light", "#F1F4FA", "#C9D0E0"),
    };

    public static Picture Button(ButtonStyle style) => Buttons[style];

    public static readonly Picture Background = new VectorPicture("background", new Vector2(1080, 1920), (c, r, ctx) =>
    {
        c.FillRectGradient(r, Color.FromHex("#2B3A8F").Multiply(ctx.Tint), Color.FromHex("#121A4D").Multiply(ctx.Tint));
        var glow = new Vector2(r.Center.X, r.Y + r.Height * 0.45f);
        for (var i = 10; i >= 1; i--) c.FillCircle(glow, r.Width * 0.07f * i, Color.FromHex("#5C74FF").WithAlpha(0.03f));
    });

    public static readonly Picture Panel = new VectorPicture("panel", new Vector2(400, 300), (c, r, ctx) =>
    {
        c.SoftShadow(r, 36, new Vector2(0, 10), 30, Color.Black.WithAlpha(0.35f).Multiply(ctx.Tint));
        c.FillRoundedRect(r, 36, Color.White.Multiply(ctx.Tint));
    });

    public static readonly Picture DarkPanel = new VectorPicture("panel-dark", new Vector2(400, 300), (c, r, ctx) =>
    {
        c.SoftShadow(r, 36, new Vector2(0, 8), 24, Color.Black.WithAlpha(0.3f).Multiply(ctx.Tint));
        c.FillRoundedRect(r, 36, Color.FromHex("#1F2C73").WithAlpha(0.95f).Multiply(ctx.Tint));
    });

    public static readonly Picture TitleBand = new VectorPicture("title-band", new Vector2(800, 140), (c, r, ctx) =>
    {
        c.FillRoundedRect(r, 36, Color.FromHex("#36C15A").Multiply(ctx.Tint));
        c.FillRect(new RectF(r.X, r.Y + r.Height / 2, r.Width, r.Height / 2), Color.FromHex("#36C15A").Multiply(ctx.Tint));
        c.FillRect(new RectF(r.X, r.Bottom - 8, r.Width, 8), Color.FromHex("#23994A").Multiply(ctx.Tint));
    });

    public static readonly Picture Field = new VectorPicture("field", new Vector2(600, 100), (c, r, ctx) =>
    {
        c.FillRoundedRect(r, 24, Color.FromHex("#C9D0E0").Multiply(ctx.Tint));
        c.FillRoundedRect(r.Inflate(-3), 21, Color.FromHex("#F4F6FB").Multiply(ctx.Tint));
    });

    public static readonly Picture CloseIcon = new VectorPicture("icon-close", new Vector2(96, 96), (c, r, ctx) =>
    {
        var centre = r.Center;
        var radius = r.MinSide / 2;
        c.FillCircle(centre + new Vector2(0, radius * 0.08f), radius, Color.FromHex("#B8343A").Multiply(ctx.Tint));
        c.FillCircle(centre, radius, Color.FromHex("#E5484D").Multiply(ctx.Tint));
        var d = radius * 0.38f;
        c.Line(centre + new Vector2(-d, -d), centre + new Vector2(d, d), radius * 0.22f, Color.White.Multiply(ctx.Tint));
        c.Line(centre + new Vector2(d, -d), centre + new Vector2(-d, d), radius * 0.22f, Color.White.Multiply(ctx.Tint));
    });

    private static Picture RaisedButton(string name, string face, string edge) =>
        new VectorPicture(name, new Vector2(760, 150), (c, r, ctx) =>
        {
            var radius = MathF.Min(36f, r.Height * 0.3f);
            var lip = MathF.Max(4f, r.Height * 0.08f);
            c.SoftShadow(r, radius, new Vector2(0, 6), 14, Color.Black.WithAlpha(0.25f).Multiply(ctx.Tint));
            c.FillRoundedRect(r, radius, Color.FromHex(edge).Multiply(ctx.Tint));
            var top = new RectF(r.X, r.Y, r.Width, r.Height - lip);
            c.FillRoundedRect(top, radius, Color.FromHex(face).Multiply(ctx.Tint));
            c.FillRoundedRect(new RectF(top.X + radius * 0.6f, top.Y + top.Height * 0.1f, top.Width - radius * 1.2f, top.Height * 0.28f),
                top.Height * 0.14f, Color.White.WithAlpha(0.18f).Multiply(ctx.Tint));
        });
}
