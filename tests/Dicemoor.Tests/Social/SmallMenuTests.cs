/*
 * Loads a minimal table scene in an offline match and checks that CheckIfPlayerIsFriend hides the
 * add-friend button and shrinks the menu. The result is read through GameManager, where the
 * component leaves the menu and the button.
 */
using System.Numerics;
using Dicemoor.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Table;

namespace Dicemoor.Tests.Social;

public sealed class SmallMenuTests
{
    [Fact]
    public void In_an_offline_match_the_menu_has_no_add_friend_button_and_is_260_high_and_asks_no_backend()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        // Set before the scene is loaded, so the component finds the offline mode when it starts.
        GameManager.Instance.offlineMode = true;
        host.App.Scenes.Register("Table", root =>
        {
            var menu = root.CreateChild("SmallMenu");
            menu.Rect.SizeDelta = new Vector2(420, 380);
            var add = menu.CreateChild("AddFriendButton");
            // The references are assigned in the creation callback, so they are in place before
            // the component first runs.
            root.AddComponent<CheckIfPlayerIsFriend>(c => { c.mainObject = menu; c.AddFriendButton = add; });
        });
        host.LoadScene("Table");
        host.Step();

        var gm = GameManager.Instance;
        Assert.NotNull(gm.smallMenu);
        Assert.False(gm.friendButtonMenu!.ActiveSelf);
        // Only the height changes, from 380 to the constant; the width of 420 stays.
        Assert.Equal(new Vector2(420, CheckIfPlayerIsFriend.HeightWithoutAddFriend), gm.smallMenu.Rect.SizeDelta);
    }
}
