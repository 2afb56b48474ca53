using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Board;

/// <summary>An invisible square marker: the pawns standing on it, in arrival order, and whether it is protected.</summary>
public sealed class LudoPathObjectController : Behaviour
{
    public List<ScreenObject> pawns = [];

    /// <summary>No capture happens here and a joint arriving here splits.</summary>
    public bool isProtectedPlace;

    protected override void OnCreated()
    {
        // The board picture shows the squares; the markers only carry the rules.
        if (GetComponent<Image>() is { } picture) picture.Visible = false;
    }

    public void AddPawn(ScreenObject pawn) => pawns.Add(pawn);

    public void RemovePawn(ScreenObject pawn) => pawns.Remove(pawn);
}
