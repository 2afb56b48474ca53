using Dicemoor.Engine.Objects;
using Dicemoor.Platform;
using Dicemoor.Platform.Analytics;

namespace Dicemoor.Services;

/// <summary>Starts the analytics service and reports one progression event per start of the game, named by the app's version.</summary>
public sealed class AnalyticsManager : Behaviour
{
    public const string ObjectName = "AnalyticsManager";

    /// <summary>The analytics manager of the running game.</summary>
    public static AnalyticsManager? analyticsManager => Engine.App.CurrentOrNull?.Singletons.Get<AnalyticsManager>();

    private IAnalytics? Analytics => App.Singletons.Get<PlatformServices>()?.Analytics;

    protected override void OnCreated()
    {
        // A later copy removes itself, but the service is initialised either way.
        if (!App.Singletons.TryClaim(this)) Owner.Destroy();
        else Owner.KeepAcrossScenes();
        Analytics?.Initialize();
    }

    protected override void OnStarted()
    {
        if (Owner.IsDestroyed) return;
        Analytics?.ProgressionEvent(ProgressionStatus.Start, App.Device.AppVersion);
    }

    protected override void OnDestroyed() => App.Singletons.Release(this);
}
