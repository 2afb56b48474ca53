/*
 * Runs two NetworkedPlayer games, each on its own thread, against a real server process, once to
 * the result and once through a server restart. The test thread only starts them, waits and then
 * compares what they recorded. Results are read after the joins; only the move counter is polled
 * while they play.
 */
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
        // ToList starts both threads at once. Left lazy, the second game would start only after
        // the first had been joined, and the two could not meet.
        var threads = players.Select(p => p.Start()).ToList();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(6)), "a game did not finish in time");

        // A player stores its exceptions and timeouts instead of throwing them on its thread, so a
        // failed game shows up only here.
        Assert.All(players, p => Assert.Null(p.Failure));
        Assert.Equal(players[0].FinishingOrder, players[1].FinishingOrder);
        // Not only the result: every throw, move and capture, in the same order on both devices.
        Assert.Equal(players[0].Events, players[1].Events);
        Assert.NotEmpty(players[0].Events);
        // Sorted on both sides, this checks that the result names each player exactly once,
        // whoever won.
        Assert.Equal(players.Select(p => p.PlayerId).Order(), players[0].FinishingOrder.Order());
        var winner = players.Single(p => p.PlayerId == players[0].FinishingOrder[0]);
        var loser = players.Single(p => p != winner);
        Assert.True(winner.CoinsAfter > loser.CoinsAfter, $"winner {winner.CoinsAfter}, loser {loser.CoinsAfter}");
    }

    [Fact]
    public void After_a_server_restart_mid_match_both_games_are_back_in_the_menu_and_say_the_match_was_interrupted()
    {
        using var server = ServerProcess.Start();
        var players = new[]
        {
            new NetworkedPlayer(server.BaseAddress, 41, "Classic", speed: 4f, untilInterrupted: true),
            new NetworkedPlayer(server.BaseAddress, 42, "Classic", speed: 4f, untilInterrupted: true),
        };
        var threads = players.Select(p => p.Start()).ToList();
        // The wait below ends when both have seen two moves, when either fails, or at this
        // deadline; the assertion after it tells these apart.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (players.Any(p => p.MovesSeen < 2) && players.All(p => p.Failure == null) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.All(players, p => Assert.True(p.MovesSeen >= 2, p.Failure ?? "the match did not get going"));

        server.Restart(downFor: TimeSpan.FromSeconds(3));
        var back = DateTime.UtcNow;
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a game did not return to the menu");

        Assert.All(players, p => Assert.Null(p.Failure));
        // A missing time fails, since comparing null gives false. A game that reached the menu
        // while the server was still down gives a negative span, which passes.
        Assert.All(players, p => Assert.True(p.InterruptionShownAt - back < TimeSpan.FromSeconds(30), $"back in the menu after {p.InterruptionShownAt - back}"));
    }
}
