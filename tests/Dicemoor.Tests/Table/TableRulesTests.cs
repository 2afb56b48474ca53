/*
 * Checks the table's arithmetic with fixed cases: how stakes become prizes, how the board is
 * turned for a seat, and how a win rate is rounded.
 */
using Dicemoor.Table;

namespace Dicemoor.Tests.Table;

public sealed class TableRulesTests
{
    /// <summary>
    /// Both prizes add up to players times stake. From three players on, the second gets one stake
    /// back: 4 × 500 = 2000 splits into 1500 and 500.
    /// </summary>
    [Theory]
    [InlineData(2, 500, 1000, 0)]
    [InlineData(3, 500, 1000, 500)]
    [InlineData(4, 500, 1500, 500)]
    [InlineData(1, 500, 500, 0)]
    [InlineData(4, 5_000_000, 15_000_000, 5_000_000)]
    public void Prizes_follow_the_player_count(int players, int stake, int first, int second) =>
        Assert.Equal((first, second), TableRules.Prizes(players, stake));

    /// <summary>
    /// The colour is (seat - r + 4) % 4, so r = 1 puts colour 3 at seat 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1, 2, 3 }, 0f)]
    [InlineData(1, new[] { 3, 0, 1, 2 }, 90f)]
    [InlineData(2, new[] { 2, 3, 0, 1 }, 180f)]
    [InlineData(3, new[] { 1, 2, 3, 0 }, 270f)]
    public void Orientation_gives_the_seat_colours_and_the_board_turn(int r, int[] colours, float rotation)
    {
        // Colours: 0 yellow, 1 green, 2 red, 3 blue.
        Assert.Equal(colours, Enumerable.Range(0, 4).Select(s => TableRules.SeatColour(r, s)));
        Assert.Equal(rotation, TableRules.BoardRotation(r));
    }

    /// <summary>
    /// 12.5 becomes 12, 3.5 becomes 4 and 2.5 becomes 2; zero games played gives 0% instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "33%")]
    [InlineData(1, 8, "12%")]
    [InlineData(7, 200, "4%")]
    [InlineData(5, 200, "2%")]
    [InlineData(3, 3, "100%")]
    [InlineData(0, 10, "0%")]
    [InlineData(4, 0, "0%")]
    [InlineData(2, 3, "67%")]
    public void Win_rate_rounds_a_half_to_the_even_neighbour(int wins, int played, string shown) =>
        Assert.Equal(shown, PlayerInfoController.WinRate(wins, played));
}
