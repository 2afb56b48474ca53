using Dicemoor.Desktop.SelfPlay;
using Dicemoor.Testing.Network;

namespace Dicemoor.EndToEnd.Tests.Network;

public sealed class NetworkMatchTests : IDisposable
{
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
        Assert.All(comparison.Results, r => Assert.True(r.Events > 0 || r.Kind.Event == "capture", $"no {r.Kind.Label} logged"));
        Assert.All(match.Devices, d => Assert.Contains("\"e\":\"end\"", d.Log[^1]));

        using var output = new StringWriter();
        using var errors = new StringWriter();
        Assert.Equal(0, CompareCommand.Run(match.Devices.Select(d => d.LogFile).ToList(), output, errors));
        Assert.EndsWith("all logs agree", output.ToString().TrimEnd());
    }
}
