using Dicemoor.Engine.Objects;

namespace Dicemoor.Services;

/// <summary>
/// The interstitial component of an older ads set-up, kept so screens that still carry it load: it
/// survives scene changes and is found through the game's registry, and its operations do nothing.
/// The ads manager shows every interstitial now.
/// </summary>
public sealed class InterstitialAdsControllerScript : Behaviour
{
    /// <summary>The registered instance of the running game, if a screen carried one.</summary>
    public static InterstitialAdsControllerScript? interstitialAds => Engine.App.CurrentOrNull?.Singletons.Get<InterstitialAdsControllerScript>();

    protected override void OnStarted()
    {
        Owner.KeepAcrossScenes();
        App.Singletons.TryClaim(this);
    }

    protected override void OnDestroyed() => App.Singletons.Release(this);

    public void RequestInterstitial() { }

    public void ShowInterstitial() { }
}
