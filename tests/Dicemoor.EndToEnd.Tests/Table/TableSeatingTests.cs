using Dicemoor.Core;

namespace Dicemoor.EndToEnd.Tests.Table;

/// <summary>Two and four devices open one table: the same player order, seats and first player everywhere.</summary>
public sealed class TableSeatingTests
{
    [Theory]
    [InlineData(2, 0, MyGameType.TwoPlayer, 0)]
    [InlineData(2, 0, MyGameType.TwoPlayer, 1)]
    [InlineData(2, 2, MyGameType.FourPlayer, 3)]
    [InlineData(4, 0, MyGameType.FourPlayer, 2)]
    public void Devices_agree_on_the_order_by_id_and_start_with_the_first_player(int humans, int bots, MyGameType type, int first)
    {
        using var match = new TableMatch(humans, bots, type, firstPlayer: first);
        Assert.True(match.RunUntil(() => Enumerable.Range(0, humans).All(d => match.Table(d).AllPlayersReady), 5), "the ready wait did not end");

        var sorted = match.Ids.Concat(Enumerable.Range(0, bots).Select(b => "_BOT" + (humans - 1 + b))).Order(StringComparer.Ordinal).ToList();
        for (var d = 0; d < humans; d++)
        {
            var table = match.Table(d);
            Assert.Equal(sorted, table.playerObjects.Select(p => p.id));
            Assert.Equal(first, table.currentPlayerIndex);
            Assert.Equal(sorted.IndexOf(match.Ids[d]), table.myIndex);
            // The local player sits at the bottom; in a two-player match the opponent sits opposite.
            Assert.Same(table.Players[0], table.playerObjects[table.myIndex].AvatarObject);
            if (humans + bots == 2) Assert.Same(table.Players[2], table.playerObjects[1 - table.myIndex].AvatarObject);
            Assert.Equal(sorted[first] == match.Ids[d], match.Devices[d].Game.isMyTurn);
        }
    }
}
