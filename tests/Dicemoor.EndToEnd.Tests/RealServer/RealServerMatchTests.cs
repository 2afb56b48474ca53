using Dicemoor.Testing.Network;

namespace Dicemoor.EndToEnd.Tests.RealServer;

public sealed class RealServerMatchTests
{
    [Fact]
    public void Two_games_meet_through_a_server_process_and_play_a_whole_match_to_the_same_result()
    {
        using var server = ServerProcess.Start();
        // Both search at once: the server's one-step join-or-create seats them in one room.
        var players = new[]
        {
            new NetworkedPlayer(server.BaseAddress, 31, "Quick", speed: 12f),
            new NetworkedPlayer(server.BaseAddress, 32, "Quick", speed: 12f),
        };
        var threads = players.Select(p => p.Start()).ToList();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(6)), "a game did not finish in time");

        Assert.All(players, p => Assert.Null(p.Failure));
        Assert.Equal(players[0].FinishingOrder, players[1].FinishingOrder);
        // Not only the result: every throw, move and capture, in the same order on both devices.
        Assert.Equal(players[0].Events, players[1].Events);
        Assert.NotEmpty(players[0].Events);
        Assert.Equal(players.Select(p => p.PlayerId).Order(), players[0].FinishingOrder.Order());
        var winner = players.Single(p => p.PlayerId == players[0].FinishingOrder[0]);
        var loser = players.Single(p => p != winner);
        Assert.True(winner.CoinsAfter > loser.CoinsAfter, $"winner {winner.CoinsAfter}, loser {loser.CoinsAfter}");
    }
}
