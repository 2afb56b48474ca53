using Dicemoor.Core;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Board.Offline;

/// <summary>
/// Plays an offline match by itself, as a person would: it sets up the panel, throws the dice on
/// turn and taps the offered pawn with the best move score (the first in pawn order on ties).
/// The self-play tool runs it headless; the window runs it as a demo with a pause between actions.
/// </summary>
public sealed class OfflineAutoPlayer : Behaviour
{
    public OfflineModeManager? Manager { get; set; }
    public MyGameMode Mode { get; set; } = MyGameMode.Classic;
    public int Players { get; set; } = 4;

    /// <summary>Game seconds between two actions; 0 acts as soon as something can be done.</summary>
    public float ThinkTime { get; set; }

    private float _wait;

    protected override void OnFrame()
    {
        if (Manager == null || Manager.winPanel is { ActiveSelf: true }) return;
        if (_wait > 0f)
        {
            _wait -= App.Time.DeltaTime;
            return;
        }
        if (Manager.mainPanel is { ActiveSelf: true })
        {
            Manager.GameModeBtn((int)Mode + 1);
            Manager.TotalPlayerBtn(Players);
            Manager.PlayBtn();
            _wait = ThinkTime;
            return;
        }
        if (Manager.CurrentPlayer is not { } player) return;
        if (player.playerDice.IsArmed)
        {
            player.playerDice.button?.Tap();
            _wait = ThinkTime;
            return;
        }
        var choice = BestOffered(player.playerPawns, Manager.OfflineSteps);
        if (choice?.button?.Tap() == true) _wait = ThinkTime;
    }

    /// <summary>Idle while there is nothing to do: no set-up to fill, no armed dice, no pawn offered, no pause counting down.</summary>
    protected override int IdleFrames(float deltaTime, int limit)
    {
        if (Manager == null || Manager.winPanel is { ActiveSelf: true }) return limit;
        if (_wait > 0f || Manager.mainPanel is { ActiveSelf: true }) return 0;
        if (Manager.CurrentPlayer is not { } player) return limit;
        return player.playerDice.IsArmed || BestOffered(player.playerPawns, Manager.OfflineSteps) != null ? 0 : limit;
    }

    /// <summary>The highlighted pawn with the highest move score, the first on ties; null when none is offered.</summary>
    public static LudoPawnController? BestOffered(IEnumerable<ScreenObject> pawns, int steps)
    {
        LudoPawnController? best = null;
        var bestScore = int.MinValue;
        foreach (var o in pawns)
        {
            if (o.GetComponent<LudoPawnController>() is not { IsHighlighted: true } pawn) continue;
            var score = pawn.GetMoveScore(steps);
            if (score <= bestScore) continue;
            best = pawn;
            bestScore = score;
        }
        return best;
    }
}
