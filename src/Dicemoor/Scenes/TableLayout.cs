using System.Numerics;

namespace Dicemoor.Scenes;

/// <summary>Where the board sits on the canvas, for the online and the offline table alike.</summary>
public static class TableLayout
{
    public const float BoardTop = 420f;
    public const float BoardSize = 960f;
    public static readonly Vector2 BoardCentre = new(540f, BoardTop + BoardSize / 2f);
}
