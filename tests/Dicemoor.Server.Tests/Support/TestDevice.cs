using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Analytics;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Chat;
using Dicemoor.Platform.Cloud;
using Dicemoor.Platform.Rooms;
using Dicemoor.Platform.Social;
using Dicemoor.Platform.Web;

namespace Dicemoor.Server.Tests.Support;

/// <summary>One simulated player's device, whichever implementation is behind it.</summary>
public sealed record TestDevice(
    MainThreadQueue Queue,
    IRoomService Rooms,
    IChatService Chat,
    IGameBackend Backend,
    ISocialNetwork Social,
    IPushAndDatabase Cloud,
    IAnalytics Analytics,
    WebRequests Web,
    Dicemoor.Platform.InMemory.ScriptedSocialLoginPrompt Prompt,
    Action Drop);
