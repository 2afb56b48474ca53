using Dicemoor.Engine.Objects;
using Dicemoor.Online;

namespace Dicemoor.Account;

/// <summary>
/// One step of the start-up that needs the server (the server link, the configuration, the realtime token).
/// A failed try is repeated after 1 s, 2 s, 4 s …; if the step has not succeeded <see cref="GiveUpSeconds"/>
/// after it began, the no-connection dialog opens and its "Try again" begins the step afresh.
/// The owner's timers carry the waits, so they end with it.
/// </summary>
public sealed class StartUpStep(Behaviour owner, string name, Action attempt)
{
    public const float GiveUpSeconds = 15f;
    public const float FirstRetrySeconds = 1f;
    public const float MaxRetrySeconds = 4f;

    private double _deadline;
    private float _nextDelay;
    private bool _gaveUp;

    private string RetryInvoke => name + "Retry";
    private string GiveUpInvoke => name + "GiveUp";

    /// <summary>A try is under way or due; false before the step begins and once it has succeeded.</summary>
    public bool Running { get; private set; }

    public void Begin()
    {
        owner.CancelInvoke(RetryInvoke);
        Running = true;
        _gaveUp = false;
        _nextDelay = FirstRetrySeconds;
        _deadline = owner.App.Time.Now + GiveUpSeconds;
        owner.Invoke(GiveUpInvoke, GiveUpSeconds, GiveUp);
        attempt();
    }

    /// <summary>The step is done; a dialog it opened closes, since a late answer has made it pointless.</summary>
    public void Succeeded()
    {
        if (!Running) return;
        Running = false;
        owner.CancelInvoke(RetryInvoke);
        owner.CancelInvoke(GiveUpInvoke);
        if (_gaveUp) ConnectionLostController.Instance?.hideDialog(Begin);
    }

    public void Failed(string why)
    {
        if (!Running) return;
        owner.App.Log.Info(name + " failed: " + why);
        if (_gaveUp) return;
        var delay = _nextDelay;
        _nextDelay = MathF.Min(delay * 2f, MaxRetrySeconds);
        // A try due after the give-up time is not scheduled: the dialog comes first.
        if (owner.App.Time.Now + delay >= _deadline) return;
        owner.Invoke(RetryInvoke, delay, attempt);
    }

    private void GiveUp()
    {
        if (!Running) return;
        _gaveUp = true;
        owner.CancelInvoke(RetryInvoke);
        owner.App.Log.Info(name + " not done after " + GiveUpSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        ConnectionLostController.Instance?.showDialog(Begin);
    }
}
