using Dicemoor.Engine;
using Dicemoor.Platform.Ads;
using Dicemoor.Platform.Analytics;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Chat;
using Dicemoor.Platform.Cloud;
using Dicemoor.Platform.Credentials;
using Dicemoor.Platform.Notifications;
using Dicemoor.Platform.Rooms;
using Dicemoor.Platform.Social;
using Dicemoor.Platform.Web;

namespace Dicemoor.Platform;

/// <summary>
/// Every outside service the game reaches, for one running game. The desktop wires network
/// clients of a server; tests wire in-memory ones. Without ad networks no ad is shown; without
/// local notifications none is scheduled. The game finds them through its App.
/// </summary>
public sealed record PlatformServices(
    IRoomService Rooms,
    IChatService Chat,
    IGameBackend Backend,
    ISocialNetwork Social,
    IPushAndDatabase Cloud,
    IAnalytics Analytics,
    IWebRequests Web,
    IPictureDownloader Pictures,
    ISecureCredentialStore Credentials,
    string ServerAddress,
    AdNetworks? Ads = null,
    ILocalNotifications? Notifications = null)
{
    /// <summary>The services of the game whose frame is running, or null when none were installed.</summary>
    public static PlatformServices? Current => App.CurrentOrNull?.Singletons.Get<PlatformServices>();

    /// <summary>Makes these the game's services; a game has one set for its whole life.</summary>
    public void Install(App app)
    {
        if (!app.Singletons.TryClaim(this))
            throw new InvalidOperationException("This game already has its platform services.");
    }
}
