/*
 * Plays whole matches with every human on automatic play and compares the devices afterwards. The
 * recorded moves and the finishing order of device 0 serve as the reference for the others, and
 * each player's coins are then read from the server and checked against his place.
 */
using Dicemoor.Core;
using Dicemoor.Table;

namespace Dicemoor.EndToEnd.Tests.Table;

/// <summary>Whole matches between devices in automatic play, with and without bots.</summary>
public sealed class TableMatchTests
{
    public static TheoryData<int, int, MyGameType, MyGameMode> Tables => new()
    {
        { 2, 0, MyGameType.TwoPlayer, MyGameMode.Classic },
        { 2, 0, MyGameType.TwoPlayer, MyGameMode.Quick },
        { 2, 2, MyGameType.FourPlayer, MyGameMode.Classic },
        { 4, 0, MyGameType.FourPlayer, MyGameMode.Quick },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_device_sees_the_same_moves_and_finishing_order_and_is_paid_by_place(int humans, int bots, MyGameType type, MyGameMode mode)
    {
        using var match = new TableMatch(humans, bots, type, mode, firstPlayer: 1);
        for (var d = 0; d < humans; d++) match.AutoPlay(d);

        Assert.True(match.RunUntil(() => Enumerable.Range(0, humans).All(d => match.Table(d).FinishWindowActive), 3600),
            "the match did not end on every device");

        var order = match.Table(0).playersFinished.Select(p => p.id).ToList();
        var players = humans + bots;
        // The last player may be left out of the finishing order, so one missing place is
        // accepted.
        Assert.True(order.Count >= players - 1, "not every place was given");
        for (var d = 1; d < humans; d++)
        {
            Assert.Equal(match.Moves[0], match.Moves[d]);
            Assert.Equal(order, match.Table(d).playersFinished.Select(p => p.id));
        }
        Assert.NotEmpty(match.Moves[0]);

        var (first, second) = TableRules.Prizes(players, TableMatch.Stake);
        for (var d = 0; d < humans; d++)
        {
            // A player missing from the order gets IndexOf -1, hence place 0 and no prize.
            var place = order.IndexOf(match.Ids[d]) + 1;
            var prize = place == 1 ? first : place == 2 ? second : 0;
            // Each player starts with 10,000 coins and pays the stake of 500, so one without a
            // prize ends with 9,500.
            Assert.Equal(10_000 - TableMatch.Stake + prize, match.ServerCoins(d));
            Assert.True(match.Devices[d].Host.IsVisible("GameFinishWindow/Window"));
        }
    }
}
