using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Social;

/// <summary>A backend friend's row: whose it is and its presence indicator.</summary>
public sealed class PlayFabFriendScript : Behaviour
{
    public string playfabID = "";
    public Image? statusIndicator;
    public TextLabel? statusIndicatorText;
}
