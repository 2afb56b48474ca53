using Dicemoor.Core;

namespace Dicemoor.Board;

// The rating by which bots, and the local player's automatic play, choose a pawn.
public sealed partial class LudoPawnController
{
    public const int ScoreHome = 1000;
    public const int ScoreJoinOwn = 700;
    public const int ScoreHitOpponent = 500;
    public const int ScoreQuickUnlocked = 500;
    public const int ScoreReachSafety = 400;
    public const int ScoreLeaveYard = 300;
    public const int ScorePlain = 0;
    public const int ScoreLeaveSafety = -100;

    /// <summary>The rating of moving this pawn by the throw; asked only of pawns that may move.</summary>
    public int GetMoveScore(int steps)
    {
        if (currentPosition < 0) return steps == 6 ? ScoreLeaveYard : ScorePlain;
        var gm = GameManager.Instance;
        // In Quick, once home is open every pawn is as good as another.
        if (gm.mode == MyGameMode.Quick && gm.currentPlayer is { canEnterHome: true }) return ScoreQuickUnlocked;

        var s = pawnInJoint != null ? steps / 2 : steps;
        var target = currentPosition + s;
        if (target == HomeIndex) return ScoreHome;
        if (target > HomeIndex) return ScorePlain;

        var here = SquareAt(currentPosition);
        var there = SquareAt(target);
        if (!here.isProtectedPlace && there.isProtectedPlace) return ScoreReachSafety;
        if (there.pawns.Exists(p => p != Owner && PawnOf(p).playerIndex == playerIndex)) return ScoreJoinOwn;
        if (there.pawns.Exists(p => PawnOf(p).playerIndex != playerIndex)) return ScoreHitOpponent;
        return here.isProtectedPlace ? ScoreLeaveSafety : ScorePlain;
    }
}
