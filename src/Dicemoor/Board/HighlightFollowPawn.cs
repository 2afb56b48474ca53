using Dicemoor.Engine.Objects;

namespace Dicemoor.Board;

/// <summary>The ring around a pawn that may be moved; it keeps its own and its pawn's rectangles.</summary>
public sealed class HighlightFollowPawn : Behaviour
{
    public ScreenRect? tr;
    public ScreenRect? ptr;

    protected override void OnStarted()
    {
        tr = Rect;
        ptr = Owner.Parent?.Rect;
    }
}
