namespace Dicemoor.Platform.Ads;

public enum AdKind
{
    Interstitial,
    Rewarded,
}

/// <summary>How a shown ad ended: watched to its end, closed early, or not shown at all.</summary>
public enum AdResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>
/// One ad of a network, for one unit id. Events may be raised on any thread; the game hands them to its
/// main loop before acting on them.
/// </summary>
public interface IAdUnit : IDisposable
{
    AdKind Kind { get; }
    string UnitId { get; }

    /// <summary>An ad has arrived and can be shown; false again once it has been shown.</summary>
    bool IsLoaded { get; }

    event Action? Loaded;
    event Action<string>? LoadFailed;

    /// <summary>The ad covers the screen.</summary>
    event Action? Opened;

    /// <summary>A rewarded ad was watched far enough to earn its reward; raised before <see cref="Closed"/>.</summary>
    event Action? Rewarded;

    event Action<AdResult>? Closed;

    /// <summary>Asks for an ad; a request while one is loading or loaded does nothing.</summary>
    void Load();

    /// <summary>Shows the loaded ad; without one it only starts a load.</summary>
    void Show();
}

/// <summary>An ad network: units are created per unit id (or placement).</summary>
public interface IAdNetwork
{
    /// <summary>"admob", "fb" or "unity", as the configuration names networks.</summary>
    string Name { get; }

    void Initialize(string appId, bool testMode);

    IAdUnit CreateUnit(AdKind kind, string unitId);
}

/// <summary>The game's three ad networks: A ("admob"), F ("fb") and U ("unity").</summary>
public sealed record AdNetworks(IAdNetwork Admob, IAdNetwork Fb, IAdNetwork Unity);
