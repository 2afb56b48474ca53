using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>Every picture the game draws, by family, for the gallery and for checks over the whole set.</summary>
public static class ArtCatalog
{
    public static IReadOnlyList<(string Family, IReadOnlyList<Picture> Pictures)> Families { get; } =
    [
        ("Board", [BoardArt.Board]),
        ("Pawns", PawnArt.All),
        ("Dice", DiceArt.All),
        ("Avatars", [.. AvatarArt.Avatars, AvatarArt.Empty]),
        ("Emoji", EmojiArt.All),
        ("Icons", [.. IconArt.All, .. IconArt.MenuButtons]),
        ("Screen", UiArt.All),
        ("Wheel", WheelArt.All),
        ("Logo", LogoArt.All),
    ];

    public static IEnumerable<Picture> All => Families.SelectMany(f => f.Pictures);
}
