using System.Numerics;
using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Services;

namespace Dicemoor.Scenes.LoginSplash;

/// <summary>Moves the splash's bar toward the stage the start-up has reached, and names the stage.</summary>
public sealed class SplashProgress : Behaviour
{
    public Image? bar;
    public TextLabel? status;

    protected override void OnFrame()
    {
        var (target, text) = Stage();
        if (bar != null) bar.FillAmount += (target - bar.FillAmount) * MathF.Min(1f, App.Time.DeltaTime * 4f);
        if (status != null) status.Text = text;
    }

    private static (float, string) Stage()
    {
        var manager = PlayFabManager.Instance;
        if (string.IsNullOrEmpty(FirebaseManager.firebaseManager?.server_link)) return (0.15f, "Connecting…");
        if (StartScriptController.instance is { callAPIFlag: false } || ApiFromVelmora.instance?.app_version == 0) return (0.35f, "Loading settings…");
        if (manager == null || manager.PlayFabId.Length == 0) return (0.55f, "Signing in…");
        if (GameManager.Instance.myPlayerData.data == null) return (0.75f, "Loading your profile…");
        return (0.95f, "Almost there…");
    }
}

/// <summary>
/// The logo's die bobs gently and rocks from side to side; it settles when the player has left the screen
/// alone for a while, so an untouched screen needs no drawing, and starts again at the next input.
/// </summary>
public sealed class LogoBob : Behaviour
{
    private double _since;
    private float _amount = 1f;

    protected override void OnStarted() => _since = App.Time.Clock.RealTime;

    protected override void OnFrame()
    {
        var target = App.Input.DecorationsResting(_since) ? 0f : 1f;
        var step = App.Time.DeltaTime * 1.5f;
        _amount = target > _amount ? MathF.Min(target, _amount + step) : MathF.Max(target, _amount - step);
        var t = (float)App.Time.Now;
        var s = 1f + 0.05f * _amount * MathF.Sin(t * 3f);
        Rect.LocalScale = new Vector3(s, s, 1f);
        Rect.Rotation = 8f * _amount * MathF.Sin(t * 1.7f);
    }
}
