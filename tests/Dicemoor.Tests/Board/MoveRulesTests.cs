/*
 * Plays single throws on a board fixture and checks the result. Most rules are rows in the Cases
 * table, which one theory runs in a fixed order: place the pawns, start the turn, throw, tap if
 * the row says so, let the move settle, then compare squares, joints and the calls recorded by the
 * table. The separate tests below cover what one throw and one final position cannot show, such as
 * a second throw or which half of a joint was tapped.
 */
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Tests.Support;

namespace Dicemoor.Tests.Board;

/// <summary>
/// How the turn goes on after the move. Each value stands for a set of recorded calls that the
/// theory checks in its closing switch, so a new value needs a branch there.
/// </summary>
public enum Outcome { ExtraThrow, TurnEnds, Finished }

/// <summary>
/// One throw of the local player from a set position to the end of the move: who may move, where
/// everybody ends up, and how the turn goes on. Squares are counted on the local (yellow) path;
/// the opponent (red) is a remote human. Protected ring squares on that path: 0, 8, 13, 21, 26, 34, 39, 47.
/// </summary>
public sealed record MoveCase(
    MyGameMode Mode,
    At[] Setup,
    int Throw,
    int? Tap,
    At[] Expect,
    Outcome Outcome,
    bool LockHome = false,
    bool CanEnterHome = false,
    (int Player, int Main, int Other)[]? Joints = null);

public sealed class MoveRulesTests
{
    /// <summary>
    /// With no pawns placed, all stay in their yards at square -1. Pawns that a setup leaves out
    /// wait there too, which matters for a 6, since it can bring them out.
    /// </summary>
    private static readonly At[] Yard = [];

    /// <summary>
    /// An At gives player, pawn, square and, if true, that the pawn stands in a joint. A joint
    /// moves half the throw: from 14 a 4 leads to 16, a 6 to 17, and a 3 is no move. Home is 56 and
    /// must be hit exactly: from 53 a 3 arrives, a 5 does nothing. Square 52 already lies in the
    /// home column, so a pawn on 48 cannot use a 4 while that is locked. Expect need not list every
    /// pawn; the ones left out are not compared.
    /// </summary>
    private static readonly Dictionary<string, MoveCase> Cases = new()
    {
        ["yard pawns cannot leave with a 5"] = new(MyGameMode.Classic, Yard, 5, null,
            [new(0, 0, -1), new(0, 1, -1), new(0, 2, -1), new(0, 3, -1)], Outcome.TurnEnds),
        ["a 6 leaves the yard onto a start square an opponent holds"] = new(MyGameMode.Classic, [new(1, 0, 0)], 6, 0,
            [new(0, 0, 0), new(1, 0, 0), new(0, 1, -1)], Outcome.ExtraThrow),
        ["landing on a single opponent pawn captures it"] = new(MyGameMode.Classic, [new(0, 0, 10), new(1, 0, 14)], 4, null,
            [new(0, 0, 14), new(1, 0, -1)], Outcome.ExtraThrow),
        ["two pawns of one opponent are safe"] = new(MyGameMode.Classic, [new(0, 0, 10), new(1, 0, 14), new(1, 1, 14)], 4, null,
            [new(0, 0, 14), new(1, 0, 14), new(1, 1, 14)], Outcome.TurnEnds),
        ["no capture on a protected square"] = new(MyGameMode.Classic, [new(0, 0, 5), new(1, 0, 8)], 3, null,
            [new(0, 0, 8), new(1, 0, 8)], Outcome.TurnEnds),
        ["classic pawns of one owner do not form joints"] = new(MyGameMode.Classic, [new(0, 0, 10), new(0, 1, 14)], 4, 0,
            [new(0, 0, 14), new(0, 1, 14)], Outcome.TurnEnds),
        ["master: two own pawns meeting form a joint"] = new(MyGameMode.Master, [new(0, 0, 10), new(0, 1, 14)], 4, 0,
            [new(0, 0, 14), new(0, 1, 14)], Outcome.TurnEnds, Joints: [(0, 0, 1)]),
        ["master: a joint moves half of a 4"] = new(MyGameMode.Master, [new(0, 0, 14, true), new(0, 1, 14, true)], 4, null,
            [new(0, 0, 16), new(0, 1, 16)], Outcome.TurnEnds, Joints: [(0, 0, 1)]),
        ["master: a joint cannot move with a 3"] = new(MyGameMode.Master, [new(0, 0, 14, true), new(0, 1, 14, true)], 3, null,
            [new(0, 0, 14), new(0, 1, 14)], Outcome.TurnEnds, Joints: [(0, 0, 1)]),
        ["master: a single pawn cannot pass a joint"] = new(MyGameMode.Master,
            [new(0, 0, 14), new(1, 0, 16, true), new(1, 1, 16, true)], 3, null,
            [new(0, 0, 14), new(1, 0, 16), new(1, 1, 16)], Outcome.TurnEnds, Joints: [(1, 0, 1)]),
        ["master: a single pawn cannot land on a joint"] = new(MyGameMode.Master,
            [new(0, 0, 14), new(1, 0, 16, true), new(1, 1, 16, true)], 2, null,
            [new(0, 0, 14)], Outcome.TurnEnds, Joints: [(1, 0, 1)]),
        ["master: a joint landing on another player's joint sends both home"] = new(MyGameMode.Master,
            [new(0, 0, 14, true), new(0, 1, 14, true), new(1, 0, 17, true), new(1, 1, 17, true)], 6, 0,
            [new(0, 0, 17), new(0, 1, 17), new(1, 0, -1), new(1, 1, -1)], Outcome.ExtraThrow, Joints: [(0, 0, 1)]),
        ["master: a pawn arriving at an own joint and an own single pairs with the single and leaves the joint whole"] = new(MyGameMode.Master,
            [new(0, 2, 14), new(0, 0, 14, true), new(0, 1, 14, true), new(0, 3, 10)], 4, 3,
            [new(0, 0, 14), new(0, 1, 14), new(0, 2, 14), new(0, 3, 14)], Outcome.TurnEnds, Joints: [(0, 0, 1), (0, 3, 2)]),
        ["master: a single pawn captures a single opponent"] = new(MyGameMode.Master, [new(0, 0, 10), new(1, 0, 14)], 4, null,
            [new(0, 0, 14), new(1, 0, -1)], Outcome.ExtraThrow),
        ["quick online: the home lock gives way when it has frozen every pawn on the board"] = new(MyGameMode.Quick,
            [new(0, 0, 50), new(0, 1, 50), new(0, 2, 50), new(0, 3, 50), new(1, 0, 24), new(1, 1, 24), new(1, 2, 24), new(1, 3, 24)], 1, 3,
            [new(0, 3, 51), new(0, 0, 50), new(1, 0, 24)], Outcome.TurnEnds, LockHome: true),
        ["no bounce past home"] = new(MyGameMode.Classic, [new(0, 0, 53)], 5, null, [new(0, 0, 53)], Outcome.TurnEnds),
        ["the exact throw reaches home and earns another throw"] = new(MyGameMode.Classic, [new(0, 0, 53)], 3, null,
            [new(0, 0, 56)], Outcome.ExtraThrow),
        ["master online: the home column is shut before the first capture"] = new(MyGameMode.Master, [new(0, 0, 48)], 4, null,
            [new(0, 0, 48)], Outcome.TurnEnds, LockHome: true),
        ["master online: the home column is open after the first capture"] = new(MyGameMode.Master, [new(0, 0, 48)], 4, null,
            [new(0, 0, 52)], Outcome.TurnEnds, LockHome: true, CanEnterHome: true),
        ["quick: the first pawn home finishes the player"] = new(MyGameMode.Quick, [new(0, 0, 52)], 4, null,
            [new(0, 0, 56)], Outcome.Finished, LockHome: true, CanEnterHome: true),
        ["classic: the third pawn home earns another throw"] = new(MyGameMode.Classic,
            [new(0, 0, 52), new(0, 1, 56), new(0, 2, 56)], 4, null, [new(0, 0, 56)], Outcome.ExtraThrow),
        ["classic: the fourth pawn home finishes the player"] = new(MyGameMode.Classic,
            [new(0, 0, 52), new(0, 1, 56), new(0, 2, 56), new(0, 3, 56)], 4, null, [new(0, 0, 56)], Outcome.Finished),
        ["a 6 with every pawn blocked ends the turn"] = new(MyGameMode.Classic,
            [new(0, 0, 53), new(0, 1, 56), new(0, 2, 56), new(0, 3, 56)], 6, null, [new(0, 0, 53)], Outcome.TurnEnds),
    };

    /// <summary>
    /// Only the key travels through the test runner, and the theory looks the row up again, so a
    /// key doubles as the name of the test case.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_throw_plays_out_by_the_rules(string name)
    {
        var c = Cases[name];
        using var f = new BoardFixture(c.Mode, lockHome: c.LockHome);
        // Set before the throw, because it decides which pawns are offered a move when the home
        // column is locked.
        f.Players[0].canEnterHome = c.CanEnterHome;
        f.Place(c.Setup);
        f.StartMyTurn();

        f.Throw(c.Throw);
        // A row without a tap expects the move to happen by itself, as with a single movable pawn,
        // or no move at all. Rows with a tap leave a choice, for example a 6 that could bring out
        // any yard pawn.
        if (c.Tap is { } tap) f.TapPawn(0, tap);
        f.Settle();

        foreach (var e in c.Expect) Assert.Equal(e.Square, f.PositionSeenByMe(e.Player, e.Pawn));
        foreach (var (player, main, other) in c.Joints ?? [])
        {
            // The link must run both ways: each pawn of a joint points at the other's owner
            // object.
            Assert.Same(f.Pawn(player, other).Owner, f.Pawn(player, main).pawnInJoint);
            Assert.Same(f.Pawn(player, main).Owner, f.Pawn(player, other).pawnInJoint);
            // Exactly one of the two is the main pawn; which one is left open.
            Assert.True(f.Pawn(player, main).mainInJoint ^ f.Pawn(player, other).mainInJoint);
        }
        var jointPawns = (c.Joints ?? []).SelectMany(j => new[] { f.Pawn(j.Player, j.Main), f.Pawn(j.Player, j.Other) }).ToHashSet();
        // Pawns that the row does not name in a joint must have no link, so a joint left over or
        // formed by mistake fails even if all squares are right.
        Assert.All(f.AllPawns().Where(p => !jointPawns.Contains(p)), p => Assert.Null(p.pawnInJoint));
        f.AssertSquareListsConsistent();

        switch (c.Outcome)
        {
            // The turn stays with the player: nothing is sent to end it, the timer restarts once,
            // the dice can be pressed and the clock is no longer in its pawn-selection state.
            case Outcome.ExtraThrow:
                Assert.Equal(0, f.Table.Count("SendFinishTurn"));
                Assert.Equal(1, f.Table.Count("restartTimer(True)"));
                Assert.True(f.LocalDice.button!.Interactable, "the dice is armed for the extra throw");
                Assert.False(f.Players[0].timer!.RequireComponent<FakeClock>().timerForSelectPawn);
                break;
            case Outcome.TurnEnds:
                Assert.Equal(1, f.Table.Count("SendFinishTurn"));
                Assert.Equal(0, f.Table.Count("restartTimer(True)"));
                Assert.False(f.LocalDice.button!.Interactable);
                break;
            // A finished player ends by FinishedGame alone; a finish-turn message on top of it
            // would be one too many.
            case Outcome.Finished:
                Assert.Equal(1, f.Table.Count("FinishedGame"));
                Assert.Equal(0, f.Table.Count("SendFinishTurn"));
                break;
        }
    }

    [Fact]
    public void The_first_capture_opens_the_home_column_and_hides_the_lock()
    {
        using var f = new BoardFixture(MyGameMode.Quick, lockHome: true);
        // A 4 takes pawn 0 from 10 to 14, onto the opponent. Pawn 1 would go from 48 to 52, inside
        // the locked column, so pawn 0 is the only choice and moves without a tap.
        f.Place(new At(0, 0, 10), new At(0, 1, 48), new At(1, 0, 14));
        var homeLock = f.Players[0].homeLockObjects!;
        f.StartMyTurn();

        // Only the capture is offered: the pawn before the home column is locked out.
        f.Throw(4);
        f.Settle();
        Assert.Equal(-1, f.Pawn(1, 0).currentPosition);
        Assert.True(f.Players[0].canEnterHome);
        Assert.False(homeLock.ActiveSelf);
        Assert.Equal(48, f.Pawn(0, 1).currentPosition);

        // The extra throw now offers the home column too.
        f.Throw(4);
        // Pawn 0 can now go from 14 to 18 and pawn 1 from 48 to 52. With two choices the game
        // waits for a tap, so the highlights can be read here.
        Assert.True(f.Pawn(0, 0).IsHighlighted);
        Assert.True(f.Pawn(0, 1).IsHighlighted);
    }

    /// <summary>
    /// Both throws are run with either half tapped: 4 would end the turn and 6 earns another throw,
    /// and neither may depend on which pawn was touched.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(4, false)]
    [InlineData(6, true)]
    [InlineData(6, false)]
    public void A_joint_splitting_on_a_protected_square_continues_the_turn_once(int throwValue, bool tapMain)
    {
        const int star = 21;
        using var f = new BoardFixture(MyGameMode.Master);
        // The joint starts half a throw before the star: 19 for a 4, 18 for a 6. The single pawn
        // on 30 can move as well, so the joint waits for the tap instead of moving by itself.
        f.Place(new At(0, 0, star - throwValue / 2, true), new At(0, 1, star - throwValue / 2, true), new At(0, 2, 30));
        f.StartMyTurn();

        f.Throw(throwValue);
        var tapped = f.Pawn(0, tapMain ? 0 : 1);
        Assert.True(tapped.IsHighlighted);
        f.TapPawn(0, tapMain ? 0 : 1);
        f.Settle();

        var (a, b) = (f.Pawn(0, 0), f.Pawn(0, 1));
        Assert.Equal(star, a.currentPosition);
        Assert.Equal(star, b.currentPosition);
        Assert.Null(a.pawnInJoint);
        Assert.Null(b.pawnInJoint);
        // Split pawns stand side by side.
        Assert.Equal([-4f, 4f], new[] { f.OffsetFromSquare(a).X, f.OffsetFromSquare(b).X }.Order().ToArray());
        f.AssertSquareListsConsistent();
        // Two pawns arrive in one move, so the counts are exact: a turn continued once per pawn
        // would give 2. Square 21 holds no opponent, so the extra throw comes from the 6 alone.
        if (throwValue == 6)
        {
            Assert.Equal(1, f.Table.Count("restartTimer(True)"));
            Assert.Equal(0, f.Table.Count("SendFinishTurn"));
        }
        else
        {
            Assert.Equal(0, f.Table.Count("restartTimer(True)"));
            Assert.Equal(1, f.Table.Count("SendFinishTurn"));
        }
    }

    [Fact]
    public void A_joint_arriving_home_splits_and_both_pawns_count()
    {
        using var f = new BoardFixture(MyGameMode.Master, lockHome: true);
        f.Players[0].canEnterHome = true;
        // Half of 4 takes the joint from 54 to 56, exactly home. The other two pawns are there
        // already, so the joint is the only thing that can move and no tap is needed.
        f.Place(new At(0, 0, 54, true), new At(0, 1, 54, true), new At(0, 2, 56), new At(0, 3, 56));
        f.StartMyTurn();

        f.Throw(4);
        f.Settle();

        Assert.Equal(56, f.Pawn(0, 0).currentPosition);
        Assert.Equal(56, f.Pawn(0, 1).currentPosition);
        // Both halves must be counted, 2 + 2 = 4. Counting the joint as one pawn would stop at 3
        // and leave the game open, and reporting the end for each half would record FinishedGame
        // twice.
        Assert.Equal(4, f.Players[0].finishedPawns);
        Assert.Equal(1, f.Table.Count("FinishedGame"));
    }
}
