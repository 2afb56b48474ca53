using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Account;

/// <summary>The waiting screen's own player panel: the avatar and the back button.</summary>
public sealed class SetMyData : Behaviour
{
    public Image? avatar;
    public ScreenObject? backButton;

    /// <summary>Shows the player's avatar and resets the waiting screen's seats for a new match.</summary>
    public void MatchPlayer()
    {
        if (avatar != null && GameManager.Instance.avatarMy is { } picture) avatar.Picture = picture;
        Owner.GetComponent<Online.ControlAvatars>()?.reset();
    }

    public void setBackButton(bool active) => backButton?.SetActive(active);
}
