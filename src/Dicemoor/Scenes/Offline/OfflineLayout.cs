using System.Numerics;

namespace Dicemoor.Scenes.Offline;

/// <summary>Where the offline table's pieces sit on the canvas.</summary>
internal static class OfflineLayout
{
    public const float BoardTop = TableLayout.BoardTop;
    public const float BoardSize = TableLayout.BoardSize;
    public static readonly Vector2 BoardCentre = TableLayout.BoardCentre;

    /// <summary>Player panels by colour (yellow, green, red, blue), each next to its yard's corner.</summary>
    public static Vector2 PanelCentre(int colour) => colour switch
    {
        0 => new Vector2(270f, 1530f),
        1 => new Vector2(270f, 290f),
        2 => new Vector2(810f, 290f),
        _ => new Vector2(810f, 1530f),
    };

    public static readonly Vector2 PanelSize = new(500f, 190f);

    /// <summary>Panels on the left keep the avatar at the outside and the dice toward the middle.</summary>
    public static bool IsLeft(int colour) => colour is 0 or 1;
}
