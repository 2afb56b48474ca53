using System.Numerics;
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Tests.Support;

/// <summary>Where a pawn is put before a throw; squares are counted on the local player's path.</summary>
public sealed record At(int Player, int Pawn, int Square, bool Joint = false);

/// <summary>
/// A headless game with one board in a scene, a fake table and room, and an online match of players
/// sitting on the given colours. Player 0 is the local player. The fixture stays entered as its game.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public const int Yellow = 0, Green = 1, Red = 2, Blue = 3;
    public const string Scene = "BoardTest";

    private readonly IDisposable _scope;

    public BoardFixture(MyGameMode mode = MyGameMode.Classic, string[]? ids = null, bool lockHome = false)
    {
        Host = new HeadlessHost(seed: 7);
        _scope = Host.Enter();
        ids ??= ["A", "B"];
        Colours = ids.Length == 2 ? [Yellow, Red] : new[] { Yellow, Green, Red, Blue }[..ids.Length];

        var gm = GameManager.Instance;
        gm.mode = mode;
        gm.needToKillOpponentToEnterHome = lockHome;
        gm.playerDataBackend = Backend;

        Host.App.Scenes.Register(Scene, root =>
        {
            var gui = root.CreateChild("GameGui");
            Table = gui.AddComponent<FakeTable>();
            Table.AutoTurnOn = AutoIndicator(gui);
            Board = LudoBoardBuilder.Build(root, new BoardSetup { GameGui = gui, Rooms = Rooms });
        });
        Host.LoadScene(Scene);

        for (var i = 0; i < ids.Length; i++)
        {
            var colour = Colours[i];
            var player = new PlayerObject(ids[i], ids[i], null)
            {
                pawns = Board.Pawns[colour].ToArray(),
                dice = Board.Dice[colour],
                timer = Host.App.CreateObject($"Clock_{i}"),
                homeLockObjects = Host.App.CreateObject($"HomeLock_{i}"),
            };
            player.timer.AddComponent<FakeClock>();
            foreach (var pawn in player.pawns) pawn.RequireComponent<LudoPawnController>().setPlayerIndex(i);
            Players.Add(player);
            Rooms.Join(i + 1, ids[i], isLocal: i == 0);
        }
        Board.DiceOf(Colours[0]).isMyDice = true;
        // Seat 0 is the local player's dice.
        Board.Controller.dice = Colours.Select(c => Board.Dice[c]).Concat(Board.Dice.Where((_, c) => !Colours.Contains(c))).ToArray();
        gm.playerObjects = Players;
        gm.myPlayerIndex = 0;
        SetCurrent(0);

        Debug = Host.App.CreateObject("DebugManager").AddComponent<DebugManager>(d => d.isDebugMode = true);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public LudoBoard Board { get; private set; } = null!;
    public FakeTable Table { get; private set; } = null!;
    public FakeRooms Rooms { get; } = new();
    public FakePlayerData Backend { get; } = new();
    public List<PlayerObject> Players { get; } = [];
    public int[] Colours { get; }
    public DebugManager Debug { get; }
    public LudoGameController Controller => Board.Controller;
    public GameDiceController LocalDice => Board.DiceOf(Colours[0]);

    public LudoPawnController Pawn(int player, int index) => Board.Pawn(Colours[player], index);

    public IEnumerable<LudoPawnController> AllPawns() =>
        Players.SelectMany(p => p.pawns).Select(p => p.RequireComponent<LudoPawnController>());

    public void SetCurrent(int player)
    {
        GameManager.Instance.currentPlayer = Players[player];
        Table.CurrentPlayerIndex = player;
    }

    /// <summary>A square of the local player's path, seen on another player's path.</summary>
    public int Across(int fromPlayer, int square, int toPlayer)
    {
        if (fromPlayer == toPlayer || square < 0) return square;
        var ring = (BoardGeometry.StartRingIndex(Colours[fromPlayer]) + square) % BoardGeometry.RingLength;
        var onPath = (ring - BoardGeometry.StartRingIndex(Colours[toPlayer]) + BoardGeometry.RingLength) % BoardGeometry.RingLength;
        if (onPath > BoardGeometry.RingLength - 2) throw new ArgumentException($"Square {square} is not on player {toPlayer}'s path.");
        return onPath;
    }

    /// <summary>Where a pawn stands, counted on the local player's path; -1 in the yard.</summary>
    public int PositionSeenByMe(int player, int index) => Across(player, Pawn(player, index).currentPosition, 0);

    /// <summary>Puts pawns on squares as if they had walked there; pairs marked Joint become one joint.</summary>
    public void Place(params At[] placements)
    {
        foreach (var at in placements)
        {
            var pawn = Pawn(at.Player, at.Pawn);
            var square = Across(0, at.Square, at.Player);
            pawn.isOnBoard = true;
            pawn.currentPosition = square;
            pawn.myTurn = at.Player == 0;
            var marker = pawn.path[square].RequireComponent<LudoPathObjectController>();
            marker.AddPawn(pawn.Owner);
            pawn.UpdatePosition(pawn.path[square].Rect.AnchoredPosition);
            if (square == pawn.HomeIndex) Players[at.Player].finishedPawns++;
            if (!at.Joint) pawn.RepositionPawns(marker.pawns.Count, square);
        }
        foreach (var pair in placements.Where(a => a.Joint).GroupBy(a => (a.Player, a.Square)))
        {
            var (main, other) = (Pawn(pair.Key.Player, pair.First().Pawn), Pawn(pair.Key.Player, pair.Last().Pawn));
            main.mainInJoint = true;
            main.pawnInJoint = other.Owner;
            other.pawnInJoint = main.Owner;
            foreach (var p in new[] { main, other })
            {
                p.pawnTop!.SetActive(false);
                p.pawnTopMultiple!.SetActive(true);
            }
        }
    }

    public void StartMyTurn()
    {
        SetCurrent(0);
        Controller.setMyTurn();
    }

    /// <summary>Taps the local dice with the debug override set to <paramref name="value"/> and waits for the roll to end.</summary>
    public void Throw(int value)
    {
        Debug.PlayerDice = value;
        Assert.Same(LocalDice.button, Host.TapObject(LocalDice.Owner));
        WaitForDice(LocalDice);
    }

    public void WaitForDice(GameDiceController dice)
    {
        Assert.True(Host.RunUntil(() => dice.diceAnim is { ActiveSelf: false }, 3f), "the roll did not end");
    }

    /// <summary>Taps a pawn through the screen; the two pawns of a joint share one point, so those through their button.</summary>
    public void TapPawn(int player, int index)
    {
        var pawn = Pawn(player, index);
        if (pawn.pawnInJoint == null)
        {
            Assert.Same(pawn.button, Host.TapObject(pawn.Owner));
            return;
        }
        Assert.True(pawn.button!.Tap());
        Host.Step();
    }

    public void Settle(float seconds = 2f) => Host.Advance(seconds);

    /// <summary>Every pawn on the board is listed on its square exactly once; pawns in the yard nowhere.</summary>
    public void AssertSquareListsConsistent()
    {
        var squares = Board.Ring.Concat(Board.HomeColumns.SelectMany(c => c)).Concat(Board.Homes)
            .Select(s => s.RequireComponent<LudoPathObjectController>()).ToList();
        foreach (var pawn in AllPawns())
        {
            var listings = squares.Sum(s => s.pawns.Count(p => p == pawn.Owner));
            if (pawn.currentPosition < 0) Assert.Equal(0, listings);
            else
            {
                Assert.Equal(1, listings);
                Assert.Contains(pawn.Owner, pawn.path[pawn.currentPosition].RequireComponent<LudoPathObjectController>().pawns);
            }
            // A pawn shows the stacked picture exactly while it is in a joint.
            Assert.Equal(pawn.pawnInJoint == null, pawn.pawnTop!.ActiveSelf);
            Assert.Equal(pawn.pawnInJoint != null, pawn.pawnTopMultiple!.ActiveSelf);
        }
    }

    public Vector2 OffsetFromSquare(LudoPawnController pawn) =>
        pawn.Rect.AnchoredPosition - pawn.path[pawn.currentPosition].Rect.AnchoredPosition;

    private static ScreenObject AutoIndicator(ScreenObject parent)
    {
        var indicator = parent.CreateChild("AutoTurnOn");
        var row = indicator.CreateChild("Row");
        row.CreateChild("Label");
        row.CreateChild("Switch").AddComponent<Toggle>();
        indicator.SetActive(false);
        return indicator;
    }

    public void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
    }
}
