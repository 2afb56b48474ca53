using Dicemoor.Testing.Network;

namespace Dicemoor.EndToEnd.Tests.RealServer;

public sealed class RealServerMatchTests
{
    [Fact]
    public void Two_games_meet_through_a_server_process_and_play_a_whole_match_to_the_same_result()
    {
        using var server = ServerProcess.Start();
        using var firstWaits = new ManualResetEventSlim();
        var players = new[]
        {
            new NetworkedPlayer(server.BaseAddress, 31, "Quick", speed: 12f, waitingInRoom: firstWaits),
            new NetworkedPlayer(server.BaseAddress, 32, "Quick", speed: 12f, searchAfter: firstWaits),
        };
        var threads = players.Select(p => p.Start()).ToList();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(6)), "a game did not finish in time");

        Assert.All(players, p => Assert.Null(p.Failure));
        Assert.Equal(players[0].FinishingOrder, players[1].FinishingOrder);
        Assert.Equal(players.Select(p => p.PlayerId).Order(), players[0].FinishingOrder.Order());
        var winner = players.Single(p => p.PlayerId == players[0].FinishingOrder[0]);
        var loser = players.Single(p => p != winner);
        Assert.True(winner.CoinsAfter > loser.CoinsAfter, $"winner {winner.CoinsAfter}, loser {loser.CoinsAfter}");
    }
}
