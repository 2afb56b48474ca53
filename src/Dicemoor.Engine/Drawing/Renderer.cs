/*
 * Walks the tree from the scene canvas, handing each node's drawable components its local
 * rectangle and an inherited draw state, then recursing into its children. Transforms and alpha
 * are pushed on entry and popped on exit, so they accumulate down a branch and never leak to
 * siblings.
 */
using System.Numerics;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Drawing;

/// <summary>Draws the screen tree depth first in sibling order, so later siblings cover earlier ones.</summary>
public static class Renderer
{
    private const float HoverLighten = 0.08f;
    private const float PressSink = 4f;

    public static void Draw(App app, ICanvas canvas)
    {
        canvas.PushTransform(Matrix3x2.CreateTranslation(app.ShakeOffset));
        DrawNode(app.Scenes.Canvas, canvas, new DrawState(0f, (float)app.Time.Clock.RealTime));
        canvas.PopTransform();
    }

    private static void DrawNode(ScreenObject node, ICanvas canvas, DrawState state)
    {
        // Returning here skips the whole subtree, and happens before any push, so the stacks stay
        // balanced.
        if (!node.ActiveSelf || node.IsDestroyed || node.Alpha <= 0f) return;
        var alpha = node.Alpha;
        var local = node.Rect.LocalMatrix;
        if (node.GetComponent<InputField>() is { Interactable: false }) alpha *= 0.5f;
        switch (node.GetComponent<Button>())
        {
            case { Interactable: false, DimWhenDisabled: true }:
                alpha *= 0.5f;
                break;
            case { Interactable: true } b:
                // Multiplied after the local matrix, so the sink is measured in the parent's units
                // whatever the node's own scale. The pressed case wins over hover, and children
                // move along.
                if (b.IsPressed) local *= Matrix3x2.CreateTranslation(0, PressSink);
                else if (b.IsHovered) state = state with { Lighten = HoverLighten };
                break;
        }
        canvas.PushTransform(local);
        canvas.PushAlpha(alpha);
        var rect = node.Rect.LocalRect;
        foreach (var c in node.Components)
            if (c is IDrawable d) d.Draw(canvas, rect, state);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], canvas, state);
        // Drawn after the children so they cannot cover the ring, but before the pops so it
        // follows the node's transform and alpha.
        if (node.App.Input.FocusedButton is { } focused && focused.Owner == node)
        {
            var ring = rect.Inflate(8f);
            // The cap at half the shorter side keeps small rings valid: a 100 by 40 node gives a
            // 116 by 56 ring with radius 28, not 36.
            canvas.StrokeRoundedRect(ring, MathF.Min(36f, ring.MinSide / 2f), 6f, Color.White);
            canvas.StrokeRoundedRect(ring.Inflate(4f), MathF.Min(40f, ring.MinSide / 2f + 4f), 2f, Color.FromHex("#1E2433").WithAlpha(0.6f));
        }
        canvas.PopAlpha();
        canvas.PopTransform();
    }
}
