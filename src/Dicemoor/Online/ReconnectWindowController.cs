using Dicemoor.Engine.Objects;

namespace Dicemoor.Online;

/// <summary>Holds the reconnecting window across scenes; the table shows it while its link is being taken up again.</summary>
public sealed class ReconnectWindowController : SingletonBehaviour<ReconnectWindowController>
{
    public const string ObjectName = "ReconnectWindow";

    public ScreenObject? reconnectingWindow;

    /// <summary>What the window's "Leave the table" does; set by whoever shows the window.</summary>
    public Action? leave;

    /// <summary>The player gives up waiting.</summary>
    public void Leave()
    {
        reconnectingWindow?.SetActive(false);
        leave?.Invoke();
    }

    public void destroy() => Owner.Destroy();
}
