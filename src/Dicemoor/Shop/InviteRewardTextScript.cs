using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Shop;

/// <summary>Shows the reward for inviting a friend on its own label.</summary>
public sealed class InviteRewardTextScript : Behaviour
{
    protected override void OnStarted()
    {
        if (Owner.GetComponent<TextLabel>() is { } text)
            text.Text = "Earn " + StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture) + " coins";
    }
}
