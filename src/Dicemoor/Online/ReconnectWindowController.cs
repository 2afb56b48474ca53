using Dicemoor.Engine.Objects;

namespace Dicemoor.Online;

/// <summary>Holds the reconnecting window across scenes; nothing else shows it yet.</summary>
public sealed class ReconnectWindowController : SingletonBehaviour<ReconnectWindowController>
{
    public const string ObjectName = "ReconnectWindow";

    public ScreenObject? reconnectingWindow;

    public void destroy() => Owner.Destroy();
}
