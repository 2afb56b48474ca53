using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Platform;
using Dicemoor.Scenes;
using Dicemoor.SelfPlay;
using Dicemoor.Table;

namespace Dicemoor.Desktop.SelfPlay;

/// <summary>
/// Online self-play: one device signs in as a guest, picks a table through the menu and plays in automatic
/// play from its first turn, through the real matchmaking, table and clock code. On an in-memory server
/// every other seat gets a bot; on a real server, processes with the same match key meet and bots fill the
/// rest. Player numbers in the log are player indices (0 to N-1), the same on every device.
/// </summary>
internal static class OnlineSelfPlay
{
    private const float Frame = 1f / 20f;
    private const string Choice = "GameConfigurationScreen/Panel/Body/";

    /// <summary>Real seconds a guest waits for the host's room to appear in the lobby.</summary>
    private const float RoomWait = 120f;

    public static OfflineSelfPlay.Result Run(SelfPlayOptions options, MyGameType table, SelfPlayLog log, TextWriter errors,
        ServerPlayOptions? server = null) =>
        OfflineSelfPlay.RunGames(options, (game, seed) =>
        {
            using var host = new HeadlessHost(seed, rethrowErrors: true, draw: false);
            var failure = PlayOne(host, game, options.Mode, table, log, server);
            // A failed game keeps the device's own log beside the events, for finding out why.
            if (failure != null && options.OutFile != null)
                File.WriteAllLines(options.OutFile + "." + game.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".log",
                    host.Logs.Select(l => l.Text));
            return failure;
        }, errors);

    private static string? PlayOne(HeadlessHost host, int game, MyGameMode mode, MyGameType table, SelfPlayLog log, ServerPlayOptions? server)
    {
        using SelfPlayLink link = server == null ? new InMemoryLink(host) : new ServerLink(host, server.Server, server.Speed);
        SceneCatalog.RegisterAll(host.App);
        host.LoadScene(SceneCatalog.LoginSplash);

        bool Until(Func<bool> condition, float seconds)
        {
            for (var t = 0f; t < seconds; t += Frame)
            {
                if (condition()) return true;
                link.Step(host, Frame);
            }
            return condition();
        }

        try
        {
            if (!Until(() => host.IsVisible("LoginCanvas"), 30)) return "the sign-in screen did not open";
            if (server?.VersionOf(game) is { } version)
                using (host.Enter())
                    (Account.PlayFabManager.Instance ?? throw new InvalidOperationException("no sign-in manager")).realtimeVersion = version;
            host.Tap("LoginCanvas/Choices/GuestButton");
            if (!Until(() => host.App.Scenes.ActiveScene == SceneCatalog.MenuScene && host.IsVisible("MenuCanvas"), 30)) return "the menu did not open";
            host.Step(Frame);
            if (server?.Role == SelfPlayRole.Guest)
            {
                var rooms = host.App.Singletons.Get<PlatformServices>()!.Rooms;
                if (!Until(() => rooms.RoomList.Any(r => r.IsOpen && r.PlayerCount < r.MaxPlayers), RoomWait)) return "no room of the host appeared in the lobby";
            }
            host.Tap(table == MyGameType.FourPlayer ? "MenuCanvas/FourPlayerMenuButton" : "MenuCanvas/PlayOnlineButton");
            host.Step(Frame);
            host.Tap(Choice + mode + "Toggle");
            host.Tap(Choice + "StartButton");
            if (!Until(() => host.App.Scenes.ActiveScene == SceneCatalog.GameScene, 60)) return "the table did not open";
            link.TableOpened();
            return PlayTable(game, mode, host, link, log, needsOthers: server?.Match != null);
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }

    private static string? PlayTable(int game, MyGameMode mode, HeadlessHost host, SelfPlayLink link, SelfPlayLog log, bool needsOthers)
    {
        var gui = host.App.Scenes.Root.GetComponentInChildren<GameGUIController>() ?? throw new InvalidOperationException("no table");
        var board = host.App.Scenes.Root.GetComponentInChildren<LudoGameController>() ?? throw new InvalidOperationException("no board");
        using (host.Enter()) gui.SetAutoOnOff(true);

        // The table has no finish event: a player is placed before whatever the table does next, so the
        // places are written ahead of every later line, and after each frame.
        var placed = 0;
        void Placed()
        {
            for (; placed < gui.playersFinished.Count; placed++)
                log.Finish(game, gui.playerObjects.IndexOf(gui.playersFinished[placed]), placed + 1);
        }

        var throws = 0;
        var lastTurn = (Player: -1, Throws: -1);
        void Turn(int player)
        {
            Placed();
            // The first arming of a turn is announced twice (turn start, then the dice); log it once.
            if (lastTurn == (player, throws)) return;
            lastTurn = (player, throws);
            log.Turn(game, player);
        }
        var started = false;
        var alone = false;
        gui.TurnStarted += player =>
        {
            if (!started)
            {
                started = true;
                LogGame(game, mode, gui, log);
                alone = needsOthers && gui.playerObjects.Count(p => !p.isBot) < 2;
            }
            Turn(player);
        };
        foreach (var dice in host.App.Scenes.Root.GetComponentsInChildren<GameDiceController>())
        {
            dice.ShotEnabled += _ => Turn(gui.currentPlayerIndex);
            dice.ValueShown += (_, value) =>
            {
                Placed();
                throws++;
                log.Throw(game, gui.currentPlayerIndex, value);
            };
        }
        board.PawnMoveStarted += (pawn, from, to) =>
        {
            Placed();
            log.Move(game, pawn.playerIndex, pawn.index, from, to);
        };
        board.PawnSentToYard += (pawn, at) =>
        {
            if (at < 0) return;
            Placed();
            log.Capture(game, gui.currentPlayerIndex, pawn.playerIndex, pawn.index, at);
        };

        var lastThrowAt = host.App.Time.Now;
        var sinceThrow = System.Diagnostics.Stopwatch.StartNew();
        var lastThrows = 0;
        while (!gui.FinishWindowActive)
        {
            link.Step(host, Frame);
            Placed();
            if (alone) return "met no other player: the table opened with bots only";
            if (host.App.Scenes.ActiveScene != SceneCatalog.GameScene) return $"the table closed after {throws} throws (connection lost?)";
            if (throws != lastThrows)
            {
                lastThrows = throws;
                lastThrowAt = host.App.Time.Now;
                sinceThrow.Restart();
            }
            if (throws >= SelfPlayOptions.MaxThrows) return $"no result after {SelfPlayOptions.MaxThrows} throws";
            if (host.App.Time.Now - lastThrowAt > SelfPlayOptions.StallSeconds && sinceThrow.Elapsed >= link.NetworkPatience)
                return $"stalled after {throws} throws";
        }
        Placed();
        var order = gui.playersFinished.Select(p => gui.playerObjects.IndexOf(p)).ToList();
        order.AddRange(Enumerable.Range(0, gui.playerObjects.Count).Where(i => !order.Contains(i)));
        log.End(game, order);
        // Leave as a player would, so the others are told at once rather than after the seat's grace.
        var rooms = host.App.Singletons.Get<PlatformServices>()!.Rooms;
        using (host.Enter()) gui.LeaveGame(true);
        var leaving = System.Diagnostics.Stopwatch.StartNew();
        for (var t = 0f; rooms.InRoom && (t < 5f || leaving.Elapsed < link.NetworkPatience / 3); t += Frame) link.Step(host, Frame);
        return null;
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
