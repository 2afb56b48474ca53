/*
 * Plays whole matches between game processes joined through a proxy and compares the logs they
 * leave. NetworkMatch.Run does the playing; the tests vary the network condition, the seeds and
 * the faults, then ask whether the match finished and the logs agree. Its report is the failure
 * message, so a broken run explains itself.
 */
using Dicemoor.Desktop.SelfPlay;
using Dicemoor.Testing.Network;

namespace Dicemoor.EndToEnd.Tests.Network;

public sealed class NetworkMatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every match logs into its own folder,
    /// which Dispose removes afterwards.
    /// </summary>
    private readonly string _logs = Directory.CreateTempSubdirectory("dicemoor-network-match-").FullName;

    public void Dispose() => Directory.Delete(_logs, recursive: true);

    [Fact]
    public void Two_game_processes_meet_through_the_proxy_on_a_clean_network_and_log_the_same_match()
    {
        var match = NetworkMatch.Run(players: 2, condition: NetworkCondition.Clean, speed: 20f, folder: _logs);

        Assert.True(match.Finished, match.Report());
        Assert.True(match.Agrees, match.Report());
        var comparison = match.Comparison!;
        Assert.Equal([1], comparison.Games);
        // A kind with no events would agree trivially, so each must have occurred. Only captures
        // may be missing, since a match can pass without one.
        Assert.All(comparison.Results, r => Assert.True(r.Events > 0 || r.Kind.Event == "capture", $"no {r.Kind.Label} logged"));
        Assert.All(match.Devices, d => Assert.Contains("\"e\":\"end\"", d.Log[^1]));

        using var output = new StringWriter();
        using var errors = new StringWriter();
        // Runs the comparison command over the same log files, so its exit code and last line are
        // checked against a match known to agree.
        Assert.Equal(0, CompareCommand.Run(match.Devices.Select(d => d.LogFile).ToList(), output, errors));
        Assert.EndsWith("all logs agree", output.ToString().TrimEnd());
    }

    public static TheoryData<string, int, double, double, double> Conditions => new()
    {
        { "two players, 150 ms ± 80 ms and stalls of up to 4 s", 2, 150, 80, 4 },
        { "two people and two bots, 150 ms ± 80 ms and stalls of up to 4 s", 4, 150, 80, 4 },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Game_processes_on_a_slow_stalling_network_log_the_same_match_event_for_event(string what, int players, double delay, double jitter, double stalls)
    {
        // The player count seeds the network, 2 or 4, while the match seed stays 3 in both cases.
        var match = NetworkMatch.Run(players, NetworkCondition.Of(delay, jitter, stalls, seed: players), seed: 3, speed: 20f, folder: _logs);

        Assert.True(match.Finished, what + ": " + match.Report());
        Assert.True(match.Agrees, what + ": " + match.Report());
        // Without this check a run that happened to meet no stall would pass and prove nothing
        // about stalls.
        Assert.True(match.Stalls > 0, what + ": the network never stalled");
    }

    [Fact]
    public void Every_link_reset_mid_match_is_taken_up_again_and_the_match_goes_on_to_the_same_end()
    {
        var match = NetworkMatch.Run(players: 2, NetworkCondition.Of(40, 20), seed: 5, speed: 20f, folder: _logs, faults: proxy =>
        {
            // Once the table is under way, every connection of both games breaks without a goodbye.
            Thread.Sleep(TimeSpan.FromSeconds(20));
            proxy.ResetAll();
        });

        Assert.True(match.Finished, match.Report());
        Assert.True(match.Agrees, match.Report());
    }
}
