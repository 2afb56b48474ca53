using System.Numerics;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Scenes.Menu;

/// <summary>
/// Keeps the table cards together: with the online card hidden (offline play) the offline card moves to the
/// middle of the screen instead of leaving an empty lower half.
/// </summary>
internal sealed class TableCardsLayout : Behaviour
{
    public ScreenObject? offlineCard;
    public ScreenObject? onlineCard;
    public float pairedY;
    public float aloneY;

    protected override void OnFrame()
    {
        if (offlineCard == null || onlineCard == null) return;
        var y = onlineCard.ActiveSelf ? pairedY : aloneY;
        var at = offlineCard.Rect.AnchoredPosition;
        if (at.Y != y) offlineCard.Rect.AnchoredPosition = new Vector2(at.X, y);
    }
}
