using System.Globalization;
using Dicemoor.Account;
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Platform;
using Dicemoor.Platform.Rooms;
using Dicemoor.Scenes;
using Dicemoor.Table;

namespace Dicemoor.EndToEnd.Tests.Table;

/// <summary>A move as every device records it: which player's which pawn went from where to where on its own path.</summary>
public sealed record Move(int Player, int Pawn, int From, int To);

/// <summary>A throw as every device records it: the player and the face shown.</summary>
public sealed record Throw(int Player, int Value);

/// <summary>A pawn sent back to its yard from a square of its own path.</summary>
public sealed record Capture(int Player, int Pawn, int At);

/// <summary>
/// Several signed-in guests in one in-memory room, with <see cref="GameManager"/> filled as matchmaking
/// leaves it, each on "GameScene". The hosts are stepped in lockstep so room messages flow between them.
/// </summary>
public sealed class TableMatch : IDisposable
{
    public const float Frame = 1f / 30f;
    public const int Stake = 500;

    private readonly TestServer _server = new();

    /// <param name="humans">Signed-in players in the room.</param>
    /// <param name="bots">Bot seats filling the table after the humans.</param>
    public TableMatch(int humans, int bots, MyGameType type, MyGameMode mode = MyGameMode.Classic, int firstPlayer = 0,
        int coins = 10_000, Action<GameOnDevice, int>? beforeTable = null, bool openTables = true)
    {
        for (var i = 0; i < humans; i++)
        {
            var device = new GameOnDevice(_server, seed: 11 + i);
            Assert.True(device.SignInScreenShown());
            device.TapOrFail("LoginCanvas/Choices/GuestButton");
            Assert.True(device.MenuOpened());
            Devices.Add(device);
            Ids.Add(device.As(() => PlayFabManager.Instance!.PlayFabId));
        }
        JoinOneRoom();

        var required = humans + bots;
        var script = BotScript(seed: 5);
        for (var d = 0; d < humans; d++)
        {
            var device = Devices[d];
            var others = Ids.Where((_, i) => i != d).ToList();
            using (device.Host.Enter())
            {
                var gm = GameManager.Instance;
                gm.type = type;
                gm.mode = mode;
                gm.requiredPlayers = required;
                gm.payoutCoins = Stake;
                gm.firstPlayerInGame = firstPlayer;
                gm.readyPlayersCount = 1;
                for (var slot = 0; slot < 3; slot++)
                {
                    // Humans fill the first slots, bots the rest, named by their slot as matchmaking does.
                    var id = slot < others.Count ? others[slot] : slot < required - 1 ? "_BOT" + slot.ToString(CultureInfo.InvariantCulture) : "";
                    gm.opponentsIDs[slot] = id;
                    gm.opponentsNames[slot] = id.Length == 0 ? "" : "Name" + id[..Math.Min(4, id.Length)];
                    gm.opponentsAvatars[slot] = null;
                }
                gm.botDiceValues = [.. script.Dice];
                gm.botDelays = [.. script.Delays];
                gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture) });
            }
            beforeTable?.Invoke(device, d);
        }
        for (var d = 0; d < Devices.Count; d++)
        {
            Moves.Add([]);
            Throws.Add([]);
            Captures.Add([]);
        }
        if (!openTables) return;
        for (var d = 0; d < Devices.Count; d++) OpenTable(d);
        Step();
    }

    /// <summary>Opens the game table on one device and starts recording what it shows.</summary>
    public void OpenTable(int d)
    {
        var device = Devices[d];
        device.Host.LoadScene(SceneCatalog.GameScene);
        var (moves, throws, captures) = (Moves[d], Throws[d], Captures[d]);
        using (device.Host.Enter())
        {
            var board = Board(device);
            board.PawnMoveStarted += (pawn, from, to) => moves.Add(new Move(pawn.playerIndex, pawn.index, from, to));
            board.PawnSentToYard += (pawn, at) =>
            {
                if (at >= 0) captures.Add(new Capture(pawn.playerIndex, pawn.index, at));
            };
            var table = device.Host.Get("GameGUIController").RequireComponent<GameGUIController>();
            foreach (var dice in device.Host.App.Scenes.Root.GetComponentsInChildren<GameDiceController>())
                dice.ValueShown += (_, value) => throws.Add(new Throw(table.currentPlayerIndex, value));
        }
    }

    public List<GameOnDevice> Devices { get; } = [];
    public List<string> Ids { get; } = [];
    /// <summary>Every device's record of the moves it saw, in order.</summary>
    public List<List<Move>> Moves { get; } = [];
    /// <summary>Every device's record of the throws it showed, in order.</summary>
    public List<List<Throw>> Throws { get; } = [];
    /// <summary>Every device's record of the pawns it sent home, in order.</summary>
    public List<List<Capture>> Captures { get; } = [];

    /// <summary>The simulated network between one device and the server.</summary>
    public Platform.InMemory.InMemoryLink Link(int device) => Devices[device].Device.Link;

    /// <summary>The finishing order (ids) a device shows.</summary>
    public IReadOnlyList<string> FinishingOrder(int device) => Devices[device].As(() => (IReadOnlyList<string>)Table(device).playersFinished.Select(p => p.id).ToList());

    public GameGUIController Table(int device) => Devices[device].As(() => Devices[device].Host.Get("GameGUIController").RequireComponent<GameGUIController>());

    public static LudoGameController Board(GameOnDevice device) => device.Host.Get(LudoPawnController.GameSpecificName).RequireComponent<LudoGameController>();

    private LockStep Clock => _clock ??= new LockStep(_server, Devices, Frame);
    private LockStep? _clock;

    /// <summary>One frame on every device, with the server's clock.</summary>
    public void Step() => Clock.Step();

    public void Run(float seconds) => Clock.Run(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Clock.RunUntil(condition, maxSeconds);

    /// <summary>Switches automatic play on at a device, as the indicator's switch would be left on.</summary>
    public void AutoPlay(int device) => Devices[device].As(() =>
    {
        var table = Table(device);
        table.SetAutoOnOff(true);
        return 0;
    });

    public IReadOnlyDictionary<string, string> ServerRecord(int device) => Devices[device].ServerRecord();

    public int ServerCoins(int device) => int.Parse(ServerRecord(device)[MyPlayerData.CoinsKey], CultureInfo.InvariantCulture);

    private void JoinOneRoom()
    {
        var name = "table-" + Guid.NewGuid().ToString("N")[..8];
        Rooms(0).CreateRoom(name, new RoomOptions { MaxPlayers = 4 });
        Assert.True(RunDevicesUntil(() => Rooms(0).InRoom), "the first device made no room");
        for (var i = 1; i < Devices.Count; i++)
        {
            var rooms = Rooms(i);
            rooms.JoinRoom(name);
            Assert.True(RunDevicesUntil(() => rooms.InRoom), "a device did not join the room");
        }
        Assert.True(RunDevicesUntil(() => Enumerable.Range(0, Devices.Count).All(i => Rooms(i).CurrentRoom?.PlayerCount == Devices.Count)));
    }

    private bool RunDevicesUntil(Func<bool> condition) => RunUntil(condition, 10);

    public IRoomService Rooms(int device) => Devices[device].As(() => PlatformServices.Current!.Rooms);

    private static (List<int> Dice, List<float> Delays) BotScript(int seed)
    {
        var random = new Random(seed);
        return ([.. Enumerable.Range(0, 100).Select(_ => random.Next(1, 7))],
                [.. Enumerable.Range(0, 100).Select(_ => 1.2f + (float)random.NextDouble())]);
    }

    public void Dispose()
    {
        foreach (var device in Devices) device.Dispose();
        _server.Dispose();
    }
}
