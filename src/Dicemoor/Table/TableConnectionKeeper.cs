using Dicemoor.Core;
using Dicemoor.Engine.Objects;
using Dicemoor.Online;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Table;

/// <summary>
/// Keeps this device at its table through a bad network. A link that goes silent is asked for an answer and,
/// when none comes, cut; a cut link is taken up again with growing pauses while the room keeps the seat, and the
/// missed messages then play out in order. When the seat cannot be taken back in time the match is given up
/// and the game goes back through sign-in to the menu, which says why. All of it counts in the link's own time
/// (real time on a network), not in game time, which may run faster.
/// </summary>
public sealed class TableConnectionKeeper : Behaviour
{
    /// <summary>Silence after which the server is asked for an answer.</summary>
    public static readonly TimeSpan PingAfter = TimeSpan.FromSeconds(2);
    /// <summary>Silence after which the link is taken for dead.</summary>
    public static readonly TimeSpan DeadAfter = TimeSpan.FromSeconds(8);
    /// <summary>How long the seat is tried for; the server keeps it about this long.</summary>
    public static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(60);
    /// <summary>An attempt that has neither failed nor taken the seat back by then is cut.</summary>
    public static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(8);

    public IRoomService? rooms;

    private readonly List<Action> _unsubscribe = [];
    private TimeSpan _pingedAtSilence;
    private TimeSpan _retryDelay = FirstRetryDelay;
    /// <summary>When (in time since the link was lost) the next attempt is due; null while one is under way.</summary>
    private TimeSpan? _nextAttempt;

    protected override void OnStarted()
    {
        if (rooms is not { } r) return;
        Action<string> interrupted = OnInterrupted;
        Action<string> failed = OnReconnectFailed;
        Action rejoined = OnRejoined;
        Action<string> lost = OnLost;
        r.ConnectionInterrupted += interrupted;
        r.ReconnectFailed += failed;
        r.Rejoined += rejoined;
        r.Disconnected += lost;
        _unsubscribe.Add(() =>
        {
            r.ConnectionInterrupted -= interrupted;
            r.ReconnectFailed -= failed;
            r.Rejoined -= rejoined;
            r.Disconnected -= lost;
        });
    }

    protected override void OnDestroyed()
    {
        foreach (var undo in _unsubscribe) undo();
        _unsubscribe.Clear();
        ShowReconnecting(false);
    }

    protected override void OnFrame()
    {
        if (rooms is not { InRoom: true, SeatHeld: true } r) return;
        if (r.IsInterrupted) TakeSeatBack(r);
        else WatchSilence(r);
    }

    private void WatchSilence(IRoomService r)
    {
        var silence = r.Silence;
        if (silence < _pingedAtSilence) _pingedAtSilence = TimeSpan.Zero;
        if (silence >= DeadAfter)
        {
            App.Log.Warning("The room connection is silent; reconnecting");
            _pingedAtSilence = TimeSpan.Zero;
            r.DropConnection();
        }
        else if (silence >= _pingedAtSilence + PingAfter)
        {
            _pingedAtSilence = silence;
            r.Ping();
        }
    }

    private void TakeSeatBack(IRoomService r)
    {
        if (r.Interruption >= GiveUpAfter)
        {
            GiveUp(r);
            return;
        }
        if (_nextAttempt is not { } due)
        {
            // A link that hangs while connecting fails like any other, and the next attempt follows.
            if (r.AttemptAge >= AttemptTimeout) r.DropConnection();
            return;
        }
        if (r.Interruption < due) return;
        _nextAttempt = null;
        if (!r.Reconnect()) GiveUp(r);
    }

    private void OnInterrupted(string reason)
    {
        App.Log.Warning("Room connection lost at the table: " + reason);
        _retryDelay = FirstRetryDelay;
        ShowReconnecting(true);
        ScheduleAttempt();
    }

    private void OnReconnectFailed(string reason)
    {
        App.Log.Info("Reconnecting failed: " + reason);
        ScheduleAttempt();
    }

    private void ScheduleAttempt()
    {
        if (rooms is not { IsInterrupted: true } r) return;
        App.Log.Info("Reconnecting in " + _retryDelay.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        _nextAttempt = r.Interruption + _retryDelay;
        _retryDelay = TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, MaxRetryDelay.Ticks));
    }

    private void OnRejoined()
    {
        App.Log.Info("Back at the table");
        _nextAttempt = null;
        _retryDelay = FirstRetryDelay;
        _pingedAtSilence = TimeSpan.Zero;
        ShowReconnecting(false);
    }

    private void GiveUp(IRoomService r)
    {
        App.Log.Warning("The table could not be reached again; the match is given up");
        _nextAttempt = null;
        ShowReconnecting(false);
        // As any lost room connection: back through sign-in to the menu.
        r.AbandonRoom("the table could not be reached again");
    }

    /// <summary>The room connection is gone for good (a restarted server no longer knows the seat) before the match ended.</summary>
    private void OnLost(string reason)
    {
        ShowReconnecting(false);
        if (GetComponent<GameGUIController>() is { FinishWindowActive: false }) GameManager.Instance.matchInterrupted = true;
    }

    private void ShowReconnecting(bool shown)
    {
        if (ReconnectWindowController.Instance is not { reconnectingWindow: { } window } holder) return;
        holder.Owner.SetAsLastSibling();
        window.SetActive(shown);
        // Waiting is the player's choice: he may give the seat up and go back to the menu.
        holder.leave = shown ? LeaveWhileAway : null;
    }

    private void LeaveWhileAway()
    {
        _nextAttempt = null;
        GetComponent<GameGUIController>()?.LeaveGame(true);
    }
}
