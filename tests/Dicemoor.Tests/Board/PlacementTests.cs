/*
 * Checks where pawns are drawn, how long they take to move, and how the board itself is assembled.
 * Most tests build a BoardFixture, put pawns on chosen path squares, trigger a layout or a throw,
 * and let simulated time run before reading position and scale. Path index -1 means the yard, 0 to
 * 50 the shared ring, and 56 home. A test of a throw starts the local turn first, and time must be
 * advanced with Settle or RunUntil for a walk to progress. The stacking limits are checked on the
 * static formulas alone, without a board.
 */
using System.Numerics;
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Tests.Support;

namespace Dicemoor.Tests.Board;

public sealed class PlacementTests
{
    /// <summary>Arrival order on the square as "A0,B0" (A is the local player); expected offsets "x:y" in the same order.</summary>
    [Theory]
    [InlineData("A0", "0:0", 1.0f)]
    [InlineData("B0,A0", "-4:0 4:0", 0.6f)]
    [InlineData("A0,B0", "4:0 -4:0", 0.6f)]
    [InlineData("A0,B0,A1", "4:-4 -4:-4 0:4", 0.5f)]
    [InlineData("A0,B0,B1,A1", "-4:4 4:-4 -4:-4 4:4", 0.5f)]
    public void Pawns_sharing_a_square_are_stacked_and_shrunk(string arrivals, string offsets, float factor)
    {
        // Square 8 on the first player's path, which both players can reach because ring squares
        // are shared between colours.
        const int star = 8;
        using var f = new BoardFixture();
        // The letter picks the player and the digit the pawn, so "B1" becomes player 1, pawn 1.
        // Array order stays arrival order, which the expected offsets rely on.
        var pawns = arrivals.Split(',').Select(a => f.Pawn(a[0] == 'A' ? 0 : 1, a[1] - '0')).ToArray();
        var square = f.Board.Square(f.Colours[0], star);
        foreach (var pawn in pawns)
        {
            // Each player counts squares from its own start, so the shared square has a different
            // index on the other player's path. Storing 8 for both would place them on different
            // squares.
            pawn.currentPosition = f.Across(0, star, pawn.playerIndex);
            pawn.isOnBoard = true;
            square.AddPawn(pawn.Owner);
        }

        // One call on one pawn lays out the whole square. The expected offsets fit slots filled
        // from (-4,-4) by x and then y, opponents first with the latest arrival leading, then
        // local pawns in arrival order. For "A0,B0,B1,A1" that order is B1, B0, A0, A1.
        pawns[0].RepositionPawns(pawns.Length, pawns[0].currentPosition);

        var expected = offsets.Split(' ').Select(o => o.Split(':').Select(float.Parse).ToArray()).ToArray();
        for (var i = 0; i < pawns.Length; i++)
        {
            Assert.Equal(expected[i][0], f.OffsetFromSquare(pawns[i]).X, 3);
            Assert.Equal(expected[i][1], f.OffsetFromSquare(pawns[i]).Y, 3);
            Assert.Equal(factor, pawns[i].Rect.LocalScale.X, 4);
            Assert.Equal(factor, pawns[i].Rect.LocalScale.Y, 4);
        }
        // Lower pawns cover the ones above them, and within a row the right one covers the left.
        var byPlace = pawns.OrderBy(p => f.OffsetFromSquare(p).Y).ThenBy(p => f.OffsetFromSquare(p).X).Select(p => p.Owner.SiblingIndex).ToArray();
        // Sibling order decides what is drawn on top, so indices must rise with y and then x. A
        // larger y is therefore lower on the screen.
        Assert.Equal(byPlace.Order(), byPlace);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    public void Any_number_of_pawns_on_one_square_stay_inside_it_and_apart(int n)
    {
        // In square widths: a pin fills the square's height and five sixths of its width at factor 1.
        var factor = LudoPawnController.StackFactor(n);
        // Offsets are fractions of the square's width, measured from its centre. At factor 0.6 a
        // pin is 0.25 wide and 0.3 high on each side of its centre, so x may reach 0.25 and y only
        // 0.2.
        var places = Enumerable.Range(0, n).Select(k => LudoPawnController.StackOffset(k, n)).ToArray();
        foreach (var p in places)
        {
            Assert.True(MathF.Abs(p.X) + factor * 5f / 12f <= 0.5f + 1e-4f, $"pawn at {p} sticks out sideways");
            Assert.True(MathF.Abs(p.Y) + factor / 2f <= 0.5f + 1e-4f, $"pawn at {p} sticks out up or down");
        }
        // Two pawns given the same offset would collapse into one entry and lower the count below
        // n.
        Assert.Equal(n, places.Distinct().Count());
        Assert.True(factor >= 0.3f, $"pawns of {factor} are too small to see");
    }

    [Fact]
    public void Fewer_than_one_pawn_leaves_the_layout_alone()
    {
        using var f = new BoardFixture();
        var pawn = f.Pawn(0, 0);
        var before = pawn.Rect.AnchoredPosition;
        // A count of zero must return without moving the pawn, even though it stands in its yard
        // and not on square 0.
        pawn.RepositionPawns(0, 0);
        Assert.Equal(before, pawn.Rect.AnchoredPosition);
    }

    [Fact]
    public void A_six_square_move_takes_0_78_seconds_drawn_larger()
    {
        using var f = new BoardFixture();
        // Three pawns already home leave pawn 0 as the only legal mover, so the throw moves it
        // without waiting for a tap.
        f.Place(new At(0, 0, 10), new At(0, 1, 56), new At(0, 2, 56), new At(0, 3, 56));
        var pawn = f.Pawn(0, 0);
        var destination = f.Board.Square(f.Colours[0], 16);
        f.StartMyTurn();

        f.Debug.PlayerDice = 6;
        f.Host.TapObject(f.LocalDice.Owner);
        // currentPosition jumps to the destination when the walk begins, so this marks its start
        // and not its end. Arrival is seen later, when the square lists the pawn.
        Assert.True(f.Host.RunUntil(() => pawn.currentPosition == 16, 2f));
        var started = f.Host.App.Time.Now;
        f.Settle(0.4f);
        Assert.Equal(1.2f, pawn.Rect.LocalScale.X, 4);
        Assert.DoesNotContain(pawn.Owner, destination.pawns);
        Assert.True(f.Host.RunUntil(() => destination.pawns.Contains(pawn.Owner), 2f));

        // Six squares in 0.78 s make 0.13 s a square. The range leaves room for time advancing in
        // frames.
        Assert.InRange(f.Host.App.Time.Now - started, 0.74, 0.80);
        Assert.Equal(Vector3.One, pawn.Rect.LocalScale);
        Assert.Equal(f.Board.Paths[f.Colours[0]][16].Rect.AnchoredPosition, pawn.Rect.AnchoredPosition);
        Assert.Equal(6, f.Host.Audio.Played.Count(n => n.StartsWith("pawn-hop", StringComparison.Ordinal)));
    }

    [Fact]
    public void Entering_the_board_is_a_quarter_second_hop_drawn_larger()
    {
        using var f = new BoardFixture();
        // With the others home and pawn 0 in the yard, a 6 has just one legal move: out to square
        // 0.
        f.Place(new At(0, 1, 56), new At(0, 2, 56), new At(0, 3, 56));
        var pawn = f.Pawn(0, 0);
        f.StartMyTurn();

        f.Throw(6);
        Assert.Equal(0, pawn.currentPosition);
        Assert.Equal(1.2f, pawn.Rect.LocalScale.X, 4);
        f.Settle(0.3f);
        Assert.Equal(Vector3.One, pawn.Rect.LocalScale);
        Assert.Equal(f.Board.Paths[f.Colours[0]][0].Rect.AnchoredPosition, pawn.Rect.AnchoredPosition);
        Assert.True(pawn.isOnBoard);
    }

    [Fact]
    public void The_pawn_left_behind_returns_to_the_square_point_at_full_size()
    {
        using var f = new BoardFixture();
        // Both entries say 8 and the pawns do share a square, as the -4 offset below shows, so At
        // counts along the first player's path for either player.
        f.Place(new At(1, 0, 8), new At(0, 0, 8));
        var stays = f.Pawn(1, 0);
        Assert.Equal(-4f, f.OffsetFromSquare(stays).X, 3);
        f.StartMyTurn();

        // The local player's other pawns are in the yard and need a 6, so a 4 moves the sharing
        // pawn at once. Its departure must lay out the square again for the one that stays.
        f.Throw(4);
        f.Settle();

        Assert.Equal(Vector2.Zero, f.OffsetFromSquare(stays));
        Assert.Equal(Vector3.One, stays.Rect.LocalScale);
    }

    [Fact]
    public void A_pawn_sent_home_stays_listed_until_its_caller_removes_it()
    {
        using var f = new BoardFixture();
        f.Place(new At(1, 0, 14));
        var pawn = f.Pawn(1, 0);
        // The square has to be fetched before the pawn is sent home, because currentPosition then
        // becomes -1 and no longer indexes the path.
        var square = pawn.path[pawn.currentPosition].RequireComponent<LudoPathObjectController>();

        pawn.GoToInitPosition(false);
        f.Settle(0.5f);

        // GoToInitPosition resets the pawn but leaves the square's list alone. A caller that
        // forgets to remove the entry would leave a pawn counted on a square it has left.
        Assert.Contains(pawn.Owner, square.pawns);
        Assert.Equal(-1, pawn.currentPosition);
        Assert.False(pawn.isOnBoard);
        Assert.Equal(pawn.initPosition, pawn.Rect.AnchoredPosition);
        Assert.Contains("pawn-captured", f.Host.Audio.Played);
    }

    [Fact]
    public void The_board_is_built_from_the_shared_board_data()
    {
        using var f = new BoardFixture();
        var board = f.Board;

        Assert.Equal(LudoBoardBuilder.BoardCanvasSize, board.Frame.Rect.Size.X * board.Frame.Rect.LocalScale.X, 3);
        for (var colour = 0; colour < 4; colour++)
        {
            var path = board.Paths[colour];
            Assert.Equal(57, path.Count);
            for (var i = 0; i < path.Count; i++)
            {
                // Each colour starts 13 squares further round a ring of 52. Colour 3 at index 20
                // gives (39 + 20) % 52 = 7.
                var ringIndex = (13 * colour + i) % 52;
                // Ring squares are one object for every colour, so colours meet on them.
                if (i <= 50) Assert.Same(board.Ring[ringIndex], path[i]);
                // The pattern binds before the "or", so this reads: any square past 50, or a ring
                // square whose remainder by 13 is 0 or 8. Ring squares 0, 8, 13 and 21 are
                // protected, 9 is not.
                var expectProtected = i > 50 || ringIndex % 13 is 0 or 8;
                Assert.Equal(expectProtected, board.Square(colour, i).isProtectedPlace);
                Assert.False(path[i].RequireComponent<Image>().Visible);
                // Squares and pawns share a parent, which lets the tests above compare their
                // anchored positions directly.
                Assert.Same(path[i].Parent, board.Pawns[colour][0].Parent);
            }
            Assert.Equal(4, board.Pawns[colour].Count);
            for (var i = 0; i < 4; i++)
            {
                var pawn = board.Pawn(colour, i);
                Assert.Equal(i, pawn.index);
                Assert.Equal(-1, pawn.currentPosition);
                Assert.Equal(board.Yards[colour].Child($"Spot_{i}").Rect.AnchoredPosition, pawn.Rect.AnchoredPosition);
                Assert.Same(board.DiceOf(colour), pawn.diceController);
                Assert.Same(board.Controller, pawn.ludoController);
                // A pawn takes no taps until a throw offers it.
                Assert.False(pawn.button!.Interactable);
            }
        }
        Assert.Same(board.Controller, f.Host.Find(LudoPawnController.GameSpecificName)!.GetComponent<LudoGameController>());
    }

    [Theory]
    [InlineData(MyGameMode.Classic, false)]
    [InlineData(MyGameMode.Master, true)]
    [InlineData(MyGameMode.Quick, false)]
    public void Joints_are_possible_only_in_master(MyGameMode mode, bool joints)
    {
        using var f = new BoardFixture(mode);
        Assert.All(f.AllPawns(), p => Assert.Equal(joints, p.canMakeJoint));
    }
}
