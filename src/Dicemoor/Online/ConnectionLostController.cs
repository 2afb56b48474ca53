using Dicemoor.Account;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Online;

/// <summary>
/// The no-connection dialog, kept across scenes. It opens by itself when the device has no network at start,
/// and whenever a sign-in fails.
/// </summary>
public sealed class ConnectionLostController : SingletonBehaviour<ConnectionLostController>
{
    public const string ObjectName = "ConnectionLost";

    /// <summary>The dialog's root (veil and panel).</summary>
    public ScreenObject? dialog;

    protected override void OnClaimed()
    {
        if (!App.Device.InternetReachable) showDialog();
    }

    // What "Try again" does for the step that opened the dialog; none means a fresh sign-in.
    private Action? _retryStep;

    public void showDialog() => Show(null);

    /// <summary>Opens the dialog for a start-up step; "Try again" runs <paramref name="retryStep"/>.</summary>
    public void showDialog(Action retryStep) => Show(retryStep);

    public void hideDialog()
    {
        _retryStep = null;
        dialog?.SetActive(false);
    }

    /// <summary>Closes the dialog if <paramref name="retryStep"/>'s failure is what it shows.</summary>
    public void hideDialog(Action retryStep)
    {
        if (_retryStep == retryStep) hideDialog();
    }

    private void Show(Action? retryStep)
    {
        if (dialog == null) return;
        _retryStep = retryStep;
        Owner.SetAsLastSibling();
        dialog.SetActive(true);
    }

    /// <summary>Tries again: the failed start-up step, or the whole start-up through the sign-in scene, which signs the stored account in by itself.</summary>
    public void retry()
    {
        var step = _retryStep;
        hideDialog();
        if (step != null) step();
        else if (PlayFabManager.Instance is { } manager) manager.switchUser();
        else App.Scenes.LoadScene(PlayFabManager.LoginSceneName);
    }

    public void closeApp() => App.Device.Quit();

    public void destroy() => Owner.Destroy();
}
