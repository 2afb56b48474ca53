using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Objects;
using Dicemoor.Online;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Table;

/// <summary>
/// Keeps this device at its table through a bad network. A link that goes silent is asked for an answer and,
/// when none comes, cut; a cut link is taken up again with growing pauses while the room keeps the seat, and the
/// missed messages then play out in order. When the seat cannot be taken back in time the match is given up
/// and the game goes back through sign-in to the menu, which says why.
/// </summary>
public sealed class TableConnectionKeeper : Behaviour
{
    public const string ReconnectCall = "ReconnectToTable";
    /// <summary>Silence after which the server is asked for an answer.</summary>
    public const float PingAfter = 2f;
    /// <summary>Silence after which the link is taken for dead.</summary>
    public const float DeadAfter = 8f;
    /// <summary>How long the seat is tried for; the server keeps it about this long.</summary>
    public const float GiveUpAfter = 60f;
    /// <summary>An attempt that has neither failed nor taken the seat back by then is cut.</summary>
    public const float AttemptTimeout = 10f;
    public const string AttemptTimeoutCall = "ReconnectAttemptTimedOut";
    public const float FirstRetryDelay = 0.5f;
    public const float MaxRetryDelay = 8f;

    public IRoomService? rooms;

    private readonly List<Action> _unsubscribe = [];
    private int _heard = -1;
    private float _silentFor;
    private float _sincePing;
    private float _retryDelay = FirstRetryDelay;
    private double _lostAt = -1;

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
        if (rooms is not { InRoom: true, SeatHeld: true, IsInterrupted: false } r) return;
        // Real seconds: a table catching up runs its game time faster.
        var dt = App.Time.Clock.UnscaledDeltaTime;
        if (r.MessagesReceived != _heard)
        {
            _heard = r.MessagesReceived;
            _silentFor = 0f;
            _sincePing = 0f;
            return;
        }
        _silentFor += dt;
        _sincePing += dt;
        if (_silentFor >= DeadAfter)
        {
            App.Log.Warning("The room connection is silent; reconnecting");
            _silentFor = 0f;
            r.DropConnection();
        }
        else if (_silentFor >= PingAfter && _sincePing >= PingAfter)
        {
            _sincePing = 0f;
            r.Ping();
        }
    }

    private void OnInterrupted(string reason)
    {
        App.Log.Warning("Room connection lost at the table: " + reason);
        _lostAt = App.Time.Clock.RealTime;
        _retryDelay = FirstRetryDelay;
        ShowReconnecting(true);
        ScheduleReconnect();
    }

    private void OnReconnectFailed(string reason)
    {
        CancelInvoke(AttemptTimeoutCall);
        App.Log.Info("Reconnecting failed: " + reason);
        ScheduleReconnect();
    }

    private void ScheduleReconnect()
    {
        if (rooms is not { IsInterrupted: true } r) return;
        if (App.Time.Clock.RealTime - _lostAt >= GiveUpAfter)
        {
            GiveUp(r);
            return;
        }
        var delay = _retryDelay;
        _retryDelay = MathF.Min(_retryDelay * 2f, MaxRetryDelay);
        App.Log.Info("Reconnecting in " + delay.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        // Real seconds as well.
        Invoke(ReconnectCall, delay * App.Time.TimeScale, () =>
        {
            if (rooms is not { IsInterrupted: true } again) return;
            if (!again.Reconnect())
            {
                GiveUp(again);
                return;
            }
            // A link that hangs while connecting fails like any other, and the next attempt follows.
            Invoke(AttemptTimeoutCall, AttemptTimeout * App.Time.TimeScale, () =>
            {
                if (rooms is { IsInterrupted: true } hanging) hanging.DropConnection();
            });
        });
    }

    private void OnRejoined()
    {
        App.Log.Info("Back at the table");
        CancelInvoke(ReconnectCall);
        CancelInvoke(AttemptTimeoutCall);
        _retryDelay = FirstRetryDelay;
        _heard = -1;
        ShowReconnecting(false);
    }

    private void GiveUp(IRoomService r)
    {
        App.Log.Warning("The table could not be reached again; the match is given up");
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
        CancelInvoke(ReconnectCall);
        GetComponent<GameGUIController>()?.LeaveGame(true);
    }
}
