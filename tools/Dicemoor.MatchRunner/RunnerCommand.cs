/*
 * Declares the options with their defaults, gathers the parsed values into RunnerOptions and hands
 * them to MatchRunner. The options are checked as a whole before any server or match is started.
 * The exit code is 2 for unusable options, otherwise the one MatchRunner.Run returns.
 */
using System.CommandLine;
using Dicemoor.Testing.Network;

namespace Dicemoor.MatchRunner;

/// <summary>The runner's command line: how many matches, of which table, through which network.</summary>
internal static class RunnerCommand
{
    public static RootCommand Build()
    {
        var matches = new Option<int>("--matches") { Description = "Matches to play.", DefaultValueFactory = _ => 10 };
        var players = new Option<int>("--players") { Description = "2: a two-player table of two processes; 4: a four-player table of two processes and two bots.", DefaultValueFactory = _ => 2 };
        var parallel = new Option<int>("--parallel") { Description = "Matches played at the same time.", DefaultValueFactory = _ => 4 };
        var mode = new Option<string>("--mode") { Description = "Rule set: Classic, Master or Quick.", DefaultValueFactory = _ => "Quick" };
        var delay = new Option<double>("--delay") { Description = "Delay each way, in milliseconds.", DefaultValueFactory = _ => 0 };
        var jitter = new Option<double>("--jitter") { Description = "Up to this many milliseconds more or less than the delay.", DefaultValueFactory = _ => 0 };
        var stalls = new Option<double>("--stalls") { Description = "Stalls of all traffic of up to this many seconds (at least 0.1), a few seconds apart; 0: none.", DefaultValueFactory = _ => 0 };
        // One value feeds both the network condition and the games, so repeating it repeats both
        // sets of seeds.
        var seed = new Option<int>("--seed") { Description = "Seed of the games, the jitter and the stalls.", DefaultValueFactory = _ => 1 };
        var speed = new Option<float>("--speed") { Description = "Game time per real second at the table.", DefaultValueFactory = _ => 12f };
        // Has no default value, so leaving it out gives null, which makes MatchRunner start a
        // server; a null log folder likewise leads to a temporary one.
        var server = new Option<string?>("--server") { Description = "A running server on this machine (default: start one)." };
        var logs = new Option<string?>("--logs") { Description = "Folder for every device's log (default: a new temporary folder)." };

        // An option is recognised only if it is listed here; one that is merely declared above
        // would be rejected as unknown.
        var root = new RootCommand("Plays matches of separate game processes through a real server and a faulty network, and compares their logs.")
        {
            matches, players, parallel, mode, delay, jitter, stalls, seed, speed, server, logs,
        };
        root.SetAction(result =>
        {
            // The arguments go by position, and matches, players and parallel are all int, so
            // swapping them would still compile. The mode cannot be null because it has a default.
            var options = new RunnerOptions(result.GetValue(matches), result.GetValue(players), result.GetValue(parallel), result.GetValue(mode)!,
                NetworkCondition.Of(result.GetValue(delay), result.GetValue(jitter), result.GetValue(stalls), result.GetValue(seed)),
                result.GetValue(seed), result.GetValue(speed), result.GetValue(server), result.GetValue(logs));
            // Problem returns a message, or null when the options can be used.
            if (options.Problem() is { } problem)
            {
                // Goes to the error stream, so that standard output carries only the run's report;
                // 2 stays distinct from the 1 that means a match failed or disagreed.
                Console.Error.WriteLine(problem);
                return 2;
            }
            return MatchRunner.Run(options, Console.Out);
        });
        return root;
    }
}
