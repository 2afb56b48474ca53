using Dicemoor.Art;
using Dicemoor.Board;

namespace Dicemoor.Scenes;

/// <summary>The board dressed in the game's art and sounds, for the online and offline tables alike.</summary>
public static class BoardDress
{
    public static BoardPictures Pictures { get; } = new()
    {
        Board = BoardArt.Board,
        Pawn = Enumerable.Range(0, 4).Select(PawnArt.Pawn).ToArray(),
        PawnMultiple = Enumerable.Range(0, 4).Select(PawnArt.Joint).ToArray(),
        Highlight = PawnArt.Highlight,
        DiceFaces = DiceArt.Faces,
        DiceRolling = DiceArt.Blank,
        DiceArrow = DiceArt.TurnArrow,
        DiceShadow = DiceArt.Overlay,
    };

    public static BoardSounds Sounds(SoundArt sounds) => new()
    {
        Hop = [sounds.Hop],
        Captured = sounds.Capture,
        Home = sounds.Home,
        DiceRoll = sounds.DiceRoll,
    };
}
