using Dicemoor.Engine.Drawing;

namespace Dicemoor.Engine.Components;

/// <summary>How the drawing pass asks a component to draw itself.</summary>
public readonly record struct DrawState(float Lighten, float Time);

/// <summary>A component that draws into its object's rectangle, in the object's own frame.</summary>
public interface IDrawable
{
    void Draw(ICanvas canvas, RectF rect, DrawState state);
}
