using System.Numerics;

namespace Dicemoor.Scenes.Game;

/// <summary>Where the online table's seats sit: seat 0 at the bottom left, then clockwise.</summary>
internal static class GameTableLayout
{
    public const float AvatarSize = 150f;
    public const float RingSize = 174f;

    public static Vector2 AvatarCentre(int seat) => seat switch
    {
        0 => new Vector2(150f, 1525f),
        1 => new Vector2(150f, 268f),
        2 => new Vector2(930f, 268f),
        _ => new Vector2(930f, 1525f),
    };

    /// <summary>The dice beside the avatar, toward the board's middle.</summary>
    public static Vector2 DiceCentre(int seat)
    {
        var avatar = AvatarCentre(seat);
        var inward = seat is 0 or 1 ? 1f : -1f;
        return new Vector2(avatar.X + inward * 175f, avatar.Y);
    }

    /// <summary>Top seats show the name below the avatar; there is no room above the board for more.</summary>
    public static Vector2 NameOffset => new(0f, 120f);
}
