using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Account;

/// <summary>The waiting screen's own player panel: the avatar and the back button.</summary>
public sealed class SetMyData : Behaviour
{
    public Image? avatar;
    public ScreenObject? backButton;

    /// <summary>Shows the player's avatar; the seat panels are reset by the waiting screen itself.</summary>
    public void MatchPlayer()
    {
        if (avatar != null && GameManager.Instance.avatarMy is { } picture) avatar.Picture = picture;
    }

    public void setBackButton(bool active) => backButton?.SetActive(active);
}
