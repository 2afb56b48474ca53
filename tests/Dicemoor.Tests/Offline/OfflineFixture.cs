using Dicemoor.Board;
using Dicemoor.Board.Offline;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Scenes;

namespace Dicemoor.Tests.Offline;

/// <summary>The real offline scene in a headless game, with helpers to set up a match and force throws.</summary>
internal sealed class OfflineFixture : IDisposable
{
    public const int Yellow = 0, Green = 1, Red = 2, Blue = 3;
    private readonly IDisposable _scope;

    public OfflineFixture(int seed = 3)
    {
        Host = new HeadlessHost(seed);
        _scope = Host.Enter();
        SceneCatalog.RegisterAll(Host.App);
        Host.LoadScene(SceneCatalog.OfflineMode);
        Host.Step();
        Manager = Host.App.Scenes.Root.GetComponentInChildren<OfflineModeManager>()!;
        Manager.TurnArmed += p => Armed.Add(Manager.ColourOf(p));
    }

    public HeadlessHost Host { get; }
    public OfflineModeManager Manager { get; }
    public List<int> Armed { get; } = [];

    public const string Body = "MainPanel/Panel/Body";

    /// <summary>Chooses the rule set and player count on the panel and presses Play, all by taps.</summary>
    public void Start(MyGameMode mode, int players)
    {
        Assert.NotNull(Host.Tap($"{Body}/Mode{mode}"));
        Assert.NotNull(Host.Tap($"{Body}/Players{players}"));
        Assert.NotNull(Host.Tap($"{Body}/PlayBtn"));
        Host.Step();
    }

    public LudoPawnController Pawn(int colour, int index) =>
        (colour switch { Yellow => Manager.yellowPawns, Green => Manager.greenPawns, Red => Manager.redPawns, _ => Manager.bluePawns })[index]
        .RequireComponent<LudoPawnController>();

    public int CurrentColour => Manager.CurrentPlayer is { } p ? Manager.ColourOf(p) : -1;

    /// <summary>Makes the given colour the player on turn and arms its dice.</summary>
    public void GiveTurnTo(int colour)
    {
        Manager.currantPlayerIndex = Manager.offlinePlayerInfos.FindIndex(p => Manager.ColourOf(p) == colour);
        Assert.True(Manager.currantPlayerIndex >= 0, $"colour {colour} does not play");
        Manager.EnablePlayerDice();
        Host.Step();
    }

    /// <summary>Puts a pawn on its own path index as if it had walked there.</summary>
    public void Place(int colour, int index, int square)
    {
        var pawn = Pawn(colour, index);
        pawn.isOnBoard = true;
        pawn.currentPosition = square;
        var marker = pawn.path[square].RequireComponent<LudoPathObjectController>();
        marker.AddPawn(pawn.Owner);
        pawn.UpdatePosition(pawn.path[square].Rect.AnchoredPosition);
        pawn.RepositionPawns(marker.pawns.Count, square);
        if (square == pawn.HomeIndex && Manager.offlinePlayerInfos.Find(p => Manager.ColourOf(p) == colour) is { } owner)
            owner.playerFinishedPawns++;
    }

    /// <summary>Throws a chosen value with the dice of the player on turn, through its real button and roll.</summary>
    public void Throw(int value)
    {
        var dice = Manager.CurrentPlayer!.playerDice;
        Assert.True(dice.IsArmed, "the dice on turn is not armed");
        var debug = Host.App.Singletons.Get<DebugManager>() ?? Host.App.CreateObject("Debug").AddComponent<DebugManager>();
        debug.isDebugMode = true;
        debug.PlayerDice = value;
        Assert.NotNull(Host.TapObject(dice.Owner));
        Assert.True(Host.RunUntil(() => dice.diceValueObject!.ActiveSelf, 3f), "the roll did not end");
    }

    public int Highlighted(int colour) => Enumerable.Range(0, 4).Count(i => Pawn(colour, i).IsHighlighted);

    public void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
    }
}
