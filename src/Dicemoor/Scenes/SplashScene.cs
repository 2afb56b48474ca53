/*
 * Builds the splash screen from two pictures drawn in code and a few child objects. Build adds the
 * background first, then the die, the title and the tagline, the last three hung from one anchor
 * at 36% of the height. The die's motion has two sources: its Animator scales it, while Spinner
 * turns it and also starts that animation by name.
 */
using System.Numerics;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Scenes;

/// <summary>The first screen: the title over a tumbling die.</summary>
public static class SplashScene
{
    private static readonly Color Gold = Color.FromHex("#FFC531");
    private static readonly Color GoldEdge = Color.FromHex("#C98A00");

    private static readonly VectorPicture Background = new("splash-background", new(1080, 1920), (c, r, ctx) =>
    {
        c.FillRectGradient(r, Color.FromHex("#2B3A8F").Multiply(ctx.Tint), Color.FromHex("#121A4D").Multiply(ctx.Tint));
        // The same 0.36 as the anchors in Build, which keeps the glow behind the logo and title at
        // any height.
        var glow = new Vector2(r.Center.X, r.Y + r.Height * 0.36f);
        // Radii run from 0.6 of the width down to 0.06. The faint discs overlap, so the centre
        // gets all ten layers and the rim one, which makes a soft falloff.
        for (var i = 10; i >= 1; i--)
            c.FillCircle(glow, r.Width * 0.06f * i, Color.FromHex("#5C74FF").WithAlpha(0.035f));
    });

    private static readonly VectorPicture Die = new("splash-die", new(200, 200), (c, r, ctx) =>
    {
        var radius = r.Width * 0.18f;
        c.SoftShadow(r, radius, new Vector2(0, r.Height * 0.06f), r.Width * 0.12f, Color.Black.WithAlpha(0.35f));
        c.FillRoundedRect(r, radius, Color.FromHex("#D9DEE8").Multiply(ctx.Tint));
        // The white face covers the top 94%, leaving a grey strip below as the die's thickness: 12
        // units of a 200-unit die.
        c.FillRoundedRect(r.Fraction(0, 0, 1, 0.94f), radius, Color.White.Multiply(ctx.Tint));
        var pip = r.Width * 0.09f;
        // Heights are scaled by 0.94 too, so the pips centre on the white face: the middle one
        // sits at 0.47 of the full height.
        foreach (var (fx, fy) in new[] { (0.27f, 0.27f), (0.73f, 0.27f), (0.5f, 0.5f), (0.27f, 0.73f), (0.73f, 0.73f) })
            c.FillCircle(new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height * 0.94f), pip, Color.FromHex("#1E2433").Multiply(ctx.Tint));
    });

    public static void Build(ScreenObject root)
    {
        var background = root.CreateChild("Background");
        background.Rect.Stretch();
        background.AddComponent<Image>(i => i.Picture = Background);

        var die = root.CreateChild("Logo");
        die.Rect.Place(new Vector2(0.5f, 0.36f), new Vector2(0, -150), new Vector2(220, 220));
        die.AddComponent<Image>(i => i.Picture = Die);
        die.AddComponent<Animator>(a =>
        {
            // Spinner plays this state by its name, so rename both together. The first and last
            // keys are equal, so the loop restarts without a jump.
            a.AddState(new AnimationState("Bob",
            [
                new AnimationTrack("", AnimatedProperty.Scale,
                [
                    new Keyframe(0f, Vector2.One), new Keyframe(0.6f, new Vector2(1.08f, 1.08f)), new Keyframe(1.2f, Vector2.One),
                ]),
            ], Loop: true));
        });
        // At 40 degrees a second a full turn takes 9 seconds.
        die.AddComponent<Spinner>(s => s.DegreesPerSecond = 40f);

        var title = root.CreateChild("Title");
        title.Rect.Place(new Vector2(0.5f, 0.36f), new Vector2(0, 60), new Vector2(900, 160));
        title.AddComponent<TextLabel>(t =>
        {
            t.Text = "Dicemoor";
            t.FontSize = 120;
            t.Bold = true;
            t.Color = Gold;
            t.Outline = GoldEdge.Darken(0.45f);
            t.OutlineWidth = 5f;
        });

        var tagline = root.CreateChild("Tagline");
        tagline.Rect.Place(new Vector2(0.5f, 0.36f), new Vector2(0, 170), new Vector2(900, 60));
        tagline.AddComponent<TextLabel>(t =>
        {
            t.Text = "Ludo for two to four players";
            t.FontSize = 40;
            t.Color = Color.FromHex("#C9D2F5");
        });
    }
}

/// <summary>Turns its object at a steady speed.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 90f;

    /// <summary>
    /// Without an Animator on the object nothing is played and it only turns.
    /// </summary>
    protected override void OnStarted() => Owner.GetComponent<Animator>()?.Play("Bob");

    /// <summary>
    /// Scaling by frame time keeps the speed independent of frame rate; the remainder keeps the
    /// angle within one turn, so 359 plus 2 gives 1.
    /// </summary>
    protected override void OnFrame() => Rect.Rotation = (Rect.Rotation + DegreesPerSecond * App.Time.DeltaTime) % 360f;
}
