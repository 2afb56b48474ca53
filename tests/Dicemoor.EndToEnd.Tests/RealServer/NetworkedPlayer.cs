using Dicemoor.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Platform.Credentials;
using Dicemoor.Platform.Network;
using Dicemoor.Platform.Social;
using Dicemoor.Scenes;
using Dicemoor.SelfPlay;

namespace Dicemoor.EndToEnd.Tests.RealServer;

/// <summary>
/// One whole game on its own thread, talking to the server over real sockets: it signs in as a guest,
/// picks a table in the menu and plays until its result window opens. Game time runs a fixed
/// multiple of real time so the clocks behave as they would for a person.
/// </summary>
/// <param name="untilInterrupted">Play until the match is interrupted and the menu says so, instead of to the result.</param>
internal sealed class NetworkedPlayer(string serverAddress, int seed, string mode, float speed, bool untilInterrupted = false)
{
    private const float Frame = 1f / 30f;

    public string? Failure { get; private set; }
    public IReadOnlyList<string> FinishingOrder { get; private set; } = [];
    public string PlayerId { get; private set; } = "";
    public int CoinsAfter { get; private set; }
    /// <summary>What this device showed at the table, in order: throws ("player:value"), moves and captures.</summary>
    public List<string> Events { get; } = [];
    /// <summary>Moves seen at the table so far (read from other threads).</summary>
    public int MovesSeen => Volatile.Read(ref _moves);
    /// <summary>When the menu showed that the match was interrupted.</summary>
    public DateTime? InterruptionShownAt { get; private set; }

    private int _moves;

    public Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = $"player-{seed}" };
        thread.Start();
        return thread;
    }

    private void Run()
    {
        try
        {
            using var host = new HeadlessHost(seed);
            var prompt = new DeferredSocialLoginPrompt();
            using var platform = new NetworkPlatform(serverAddress, host.App.MainThread, prompt);
            platform.ToServices(new MemoryCredentialStore()).Install(host.App);
            host.App.Singletons.TryClaim(prompt);
            SceneCatalog.RegisterAll(host.App);
            host.LoadScene(SceneCatalog.LoginSplash);
            // Until the table opens the game runs in real time, so the other player meets it within the bot wait;
            // at the table it runs faster.
            var pace = new RealTimePace(() => host.App.Time.Now);

            bool Until(Func<bool> condition, float gameSeconds, string what)
            {
                for (var t = 0f; t < gameSeconds; t += Frame)
                {
                    if (condition()) return true;
                    host.Step(Frame);
                    pace.Wait();
                }
                if (condition()) return true;
                Failure = $"timed out waiting for {what}";
                return false;
            }

            if (!Until(() => host.IsVisible("LoginCanvas"), 60, "the sign-in screen")) return;
            host.Tap("LoginCanvas/Choices/GuestButton");
            if (!Until(() => host.App.Scenes.ActiveScene == SceneCatalog.MenuScene && host.IsVisible("MenuCanvas"), 60, "the menu")) return;
            host.Step(Frame);
            using (host.Enter()) PlayerId = Account.PlayFabManager.Instance!.PlayFabId;
            host.Tap("MenuCanvas/PlayOnlineButton");
            host.Step(Frame);
            host.Tap(Matchmaking.Lobby.Choice + mode + "Toggle");
            host.Tap(Matchmaking.Lobby.Choice + "StartButton");
            if (!Until(() => host.App.Scenes.ActiveScene == SceneCatalog.GameScene, 60, "the game table")) return;

            pace.SetSpeed(speed);
            var table = host.App.Scenes.Root.GetComponentInChildren<Dicemoor.Table.GameGUIController>()!;
            var board = host.App.Scenes.Root.GetComponentInChildren<Dicemoor.Board.LudoGameController>()!;
            foreach (var dice in host.App.Scenes.Root.GetComponentsInChildren<Dicemoor.Board.GameDiceController>())
                dice.ValueShown += (_, value) => Events.Add($"throw {table.currentPlayerIndex}:{value}");
            board.PawnMoveStarted += (pawn, from, to) =>
            {
                Events.Add($"move {pawn.playerIndex}.{pawn.index} {from}>{to}");
                Interlocked.Increment(ref _moves);
            };
            board.PawnSentToYard += (pawn, at) => Events.Add($"capture {pawn.playerIndex}.{pawn.index} at {at}");
            if (untilInterrupted)
            {
                if (!Until(() => host.App.Scenes.ActiveScene == SceneCatalog.MenuScene && host.IsVisible("MatchInterruptedDialog"), 3000,
                        "the menu saying the match was interrupted")) return;
                InterruptionShownAt = DateTime.UtcNow;
                return;
            }
            if (!Until(() => table.FinishWindowActive, 3000, "the result window")) return;
            // The result window lists the placed players, then the one left: the same rows on every device.
            var order = table.playersFinished.Select(p => p.id).ToList();
            order.AddRange(table.playerObjects.Select(p => p.id).Where(id => !order.Contains(id)));
            FinishingOrder = order;
            using (host.Enter()) CoinsAfter = GameManager.Instance.myPlayerData.GetCoins();
        }
        catch (Exception e)
        {
            Failure = e.ToString();
        }
    }
}
