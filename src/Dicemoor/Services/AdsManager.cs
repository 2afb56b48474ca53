using Dicemoor.Engine.Objects;

namespace Dicemoor.Services;

/// <summary>
/// The ad networks' identifiers from the remote configuration. The ads themselves come later; until then
/// an interstitial request shows nothing and lets the caller go on at once.
/// </summary>
public sealed class AdsManager : SingletonBehaviour<AdsManager>
{
    public const string ObjectName = "AdsManager";

    public string firstAdName = "";
    public string admob_interstitial_id = "";
    public string admob_reward_id = "";
    public string fb_interstitial_id = "";
    public string fb_reward_id = "";
    public string unity_app_id = "";

    /// <summary>The ads manager of the running game.</summary>
    public static AdsManager? I => Instance;

    /// <summary>Requests an interstitial; <paramref name="closed"/> runs when it is over (now, while ads are not built).</summary>
    public void ShowInterstitialAd(Action? closed = null) => closed?.Invoke();
}
