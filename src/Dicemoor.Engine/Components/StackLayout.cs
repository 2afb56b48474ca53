using System.Numerics;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Components;

/// <summary>
/// Lines up the active children from the top (or the left) in sibling order, so moving a child
/// among its siblings moves it on screen. Runs every frame; cheap for the few rows it holds.
/// </summary>
public sealed class StackLayout : Behaviour
{
    public bool Horizontal { get; set; }
    public float Spacing { get; set; } = 16f;
    public float Padding { get; set; }

    protected override void OnEnabled() => Arrange();

    protected override void OnFrame() => Arrange();

    public void Arrange()
    {
        var offset = Padding;
        foreach (var child in Owner.Children)
        {
            if (!child.ActiveSelf) continue;
            var size = child.Rect.SizeDelta;
            child.Rect.AnchorMin = child.Rect.AnchorMax = Horizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0f);
            child.Rect.Pivot = Horizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0f);
            child.Rect.AnchoredPosition = Horizontal ? new Vector2(offset, 0) : new Vector2(0, offset);
            offset += (Horizontal ? size.X : size.Y) + Spacing;
        }
    }
}
