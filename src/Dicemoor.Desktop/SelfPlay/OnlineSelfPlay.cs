using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Platform.InMemory;
using Dicemoor.Scenes;
using Dicemoor.SelfPlay;
using Dicemoor.Table;

namespace Dicemoor.Desktop.SelfPlay;

/// <summary>
/// Online self-play: one device signs in as a guest on an in-memory server, picks a table through the
/// menu, gets bots in every other seat and plays in automatic play from its first turn, through the real
/// matchmaking, table and clock code. Player numbers in the log are player indices (0 to N-1).
/// </summary>
internal static class OnlineSelfPlay
{
    private const float Frame = 1f / 20f;
    private const string Choice = "GameConfigurationScreen/Panel/Body/";

    public static OfflineSelfPlay.Result Run(SelfPlayOptions options, MyGameType table, SelfPlayLog log, TextWriter errors) =>
        OfflineSelfPlay.RunGames(options, (game, seed) => PlayOne(game, seed, options.Mode, table, log), errors);

    private static string? PlayOne(int game, int seed, MyGameMode mode, MyGameType table, SelfPlayLog log)
    {
        using var server = new InMemoryServer();
        using var host = new HeadlessHost(seed, rethrowErrors: true, draw: false);
        server.CreateDevice(host.App.MainThread).ToServices().Install(host.App);
        SceneCatalog.RegisterAll(host.App);
        host.LoadScene(SceneCatalog.LoginSplash);

        bool Until(Func<bool> condition, float seconds)
        {
            for (var t = 0f; t < seconds; t += Frame)
            {
                if (condition()) return true;
                server.Advance(TimeSpan.FromSeconds(Frame));
                host.Step(Frame);
            }
            return condition();
        }

        try
        {
            if (!Until(() => host.IsVisible("LoginCanvas"), 30)) return "the sign-in screen did not open";
            host.Tap("LoginCanvas/Choices/GuestButton");
            if (!Until(() => host.App.Scenes.ActiveScene == SceneCatalog.MenuScene && host.IsVisible("MenuCanvas"), 30)) return "the menu did not open";
            host.Step(Frame);
            host.Tap(table == MyGameType.FourPlayer ? "MenuCanvas/FourPlayerMenuButton" : "MenuCanvas/PlayOnlineButton");
            host.Step(Frame);
            host.Tap(Choice + mode + "Toggle");
            host.Tap(Choice + "StartButton");
            if (!Until(() => host.App.Scenes.ActiveScene == SceneCatalog.GameScene, 60)) return "the table did not open";

            var gui = host.App.Scenes.Root.GetComponentInChildren<GameGUIController>() ?? throw new InvalidOperationException("no table");
            var board = host.App.Scenes.Root.GetComponentInChildren<LudoGameController>() ?? throw new InvalidOperationException("no board");
            using (host.Enter()) gui.SetAutoOnOff(true);

            var throws = 0;
            var lastTurn = (Player: -1, Throws: -1);
            void Turn(int player)
            {
                // The first arming of a turn is announced twice (turn start, then the dice); log it once.
                if (lastTurn == (player, throws)) return;
                lastTurn = (player, throws);
                log.Turn(game, player);
            }
            var started = false;
            gui.TurnStarted += player =>
            {
                if (!started)
                {
                    started = true;
                    LogGame(game, mode, gui, log);
                }
                Turn(player);
            };
            foreach (var dice in host.App.Scenes.Root.GetComponentsInChildren<GameDiceController>())
            {
                dice.ShotEnabled += _ => Turn(gui.currentPlayerIndex);
                dice.ValueShown += (_, value) =>
                {
                    throws++;
                    log.Throw(game, gui.currentPlayerIndex, value);
                };
            }
            board.PawnMoveStarted += (pawn, from, to) => log.Move(game, pawn.playerIndex, pawn.index, from, to);
            board.PawnSentToYard += (pawn, at) =>
            {
                if (at >= 0) log.Capture(game, gui.currentPlayerIndex, pawn.playerIndex, pawn.index, at);
            };

            var placed = 0;
            var lastThrowAt = host.App.Time.Now;
            var lastThrows = 0;
            while (!gui.FinishWindowActive)
            {
                server.Advance(TimeSpan.FromSeconds(Frame));
                host.Step(Frame);
                for (; placed < gui.playersFinished.Count; placed++)
                    log.Finish(game, gui.playerObjects.IndexOf(gui.playersFinished[placed]), placed + 1);
                if (throws != lastThrows)
                {
                    lastThrows = throws;
                    lastThrowAt = host.App.Time.Now;
                }
                if (throws >= SelfPlayOptions.MaxThrows) return $"no result after {SelfPlayOptions.MaxThrows} throws";
                if (host.App.Time.Now - lastThrowAt > SelfPlayOptions.StallSeconds) return $"stalled after {throws} throws";
            }
            for (; placed < gui.playersFinished.Count; placed++)
                log.Finish(game, gui.playerObjects.IndexOf(gui.playersFinished[placed]), placed + 1);
            var order = gui.playersFinished.Select(p => gui.playerObjects.IndexOf(p)).ToList();
            order.AddRange(Enumerable.Range(0, gui.playerObjects.Count).Where(i => !order.Contains(i)));
            log.End(game, order);
            return null;
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }

    /// <summary>The "game" line: colours in player-index order, and each player's start square in the board's own frame.</summary>
    private static void LogGame(int game, MyGameMode mode, GameGUIController gui, SelfPlayLog log)
    {
        var colours = new List<string>();
        var starts = new List<int>();
        foreach (var player in gui.playerObjects)
        {
            var start = player.pawns is [var first, ..] && first.GetComponent<LudoPawnController>() is { path: [var square, ..] }
                ? RingIndex(square.Name)
                : -1;
            starts.Add(start);
            var seat = start < 0 ? 0 : start / BoardGeometry.StartSpacing;
            colours.Add(BoardGeometry.ColourNames[TableRules.SeatColour(gui.orientation, seat)]);
        }
        log.Game(game, mode.ToString(), gui.playerObjects.Count, colours, starts);
    }

    private static int RingIndex(string squareName) =>
        squareName.StartsWith("Ring_", StringComparison.Ordinal) && int.TryParse(squareName.AsSpan(5), out var i) ? i : -1;
}
