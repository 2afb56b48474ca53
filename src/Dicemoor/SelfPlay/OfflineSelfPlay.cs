using System.Diagnostics;
using Dicemoor.Board;
using Dicemoor.Board.Offline;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Scenes;

namespace Dicemoor.SelfPlay;

/// <summary>
/// Plays offline matches headless through the real offline table, pawns and dice on the manual clock,
/// and logs every event. The same seed gives the same games.
/// </summary>
public static class OfflineSelfPlay
{
    /// <summary>Game seconds a frame; coarse steps keep self-play fast without changing any outcome.</summary>
    private const float Step = 0.05f;

    /// <summary>The most frames one jump of the clock passes over, so a stalled table is still seen in time.</summary>
    private const int MaxJump = 200;

    public sealed record Result(int Games, int Errors, double Seconds);

    public static Result Run(SelfPlayOptions options, SelfPlayLog log, TextWriter errors)
    {
        // One host for every match: each starts from a closed scene, a clock at zero and its own seed.
        using var host = new HeadlessHost(rethrowErrors: true, draw: false);
        SceneCatalog.RegisterAll(host.App);
        return RunGames(options, (game, seed) => PlayOne(host, game, seed, options, log), errors);
    }

    /// <summary>Plays the matches one after another with seeds drawn from the options' seed; a failed match is counted and told.</summary>
    public static Result RunGames(SelfPlayOptions options, Func<int, int, string?> playOne, TextWriter errors)
    {
        var clock = Stopwatch.StartNew();
        var failed = 0;
        var seeds = new Random(options.Seed);
        for (var game = 1; game <= options.Games; game++)
        {
            var error = playOne(game, seeds.Next());
            if (error == null) continue;
            failed++;
            errors.WriteLine($"game {game}: {error}");
        }
        return new Result(options.Games, failed, clock.Elapsed.TotalSeconds);
    }

    private static string? PlayOne(HeadlessHost host, int game, int seed, SelfPlayOptions options, SelfPlayLog log)
    {
        host.Restart(seed);
        host.LoadScene(SceneCatalog.OfflineMode);
        var manager = host.App.Scenes.Root.GetComponentInChildren<OfflineModeManager>()
                      ?? throw new InvalidOperationException("The offline scene has no manager.");
        var controller = manager.ludoGameController ?? throw new InvalidOperationException("The offline scene has no board game.");

        var throws = 0;
        var lastThrowAt = 0.0;
        var ended = false;
        manager.MatchStarted += players =>
            log.Game(game, options.Mode.ToString(), players.Count, players.Select(p => BoardGeometry.ColourNames[manager.ColourOf(p)]));
        manager.TurnArmed += p => log.Turn(game, p.Number);
        foreach (var dice in new[] { manager.yellowDice, manager.greenDice, manager.redDice, manager.blueDice })
            if (dice != null)
                dice.ValueShown += (d, value) =>
                {
                    throws++;
                    lastThrowAt = host.App.Time.Now;
                    log.Throw(game, d.player, value);
                };
        controller.PawnMoveStarted += (pawn, from, to) => log.Move(game, pawn.playerIndex, pawn.index, from, to);
        controller.PawnSentToYard += (pawn, at) =>
        {
            if (at < 0) return;
            log.Capture(game, manager.CurrentPlayer?.Number ?? 0, pawn.playerIndex, pawn.index, at);
        };
        manager.PlayerPlaced += (p, place) => log.Finish(game, p.Number, place);
        manager.MatchEnded += order =>
        {
            ended = true;
            log.End(game, order.Select(p => p.Number).ToList());
        };

        manager.Owner.AddComponent<OfflineAutoPlayer>(a =>
        {
            a.Manager = manager;
            a.Mode = options.Mode;
            a.Players = options.Players;
        });

        try
        {
            while (!ended && throws < SelfPlayOptions.MaxThrows)
            {
                host.StepToNextEvent(Step, MaxJump);
                // A table where nobody can throw any more would otherwise spin for ever.
                if (host.App.Time.Now - lastThrowAt > SelfPlayOptions.StallSeconds)
                    return $"stalled: no throw for {SelfPlayOptions.StallSeconds} s of game time after {throws} throws";
            }
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
        return ended ? null : $"no result after {SelfPlayOptions.MaxThrows} throws";
    }
}
