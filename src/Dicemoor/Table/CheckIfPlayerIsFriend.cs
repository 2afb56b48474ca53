using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;

namespace Dicemoor.Table;

/// <summary>The table's small menu: its add-friend button goes when there is nobody new to befriend.</summary>
public sealed class CheckIfPlayerIsFriend : Behaviour
{
    /// <summary>The menu's height without the add-friend button.</summary>
    public const float HeightWithoutAddFriend = 260f;

    public ScreenObject? mainObject;
    public ScreenObject? AddFriendButton;

    protected override void OnStarted()
    {
        var gm = GameManager.Instance;
        gm.smallMenu = mainObject;
        gm.friendButtonMenu = AddFriendButton;
        if (gm.offlineMode)
        {
            HideAddFriend(AddFriendButton, mainObject);
            return;
        }
        var services = App.Singletons.Get<PlatformServices>();
        var app = App;
        services?.Backend.GetFriendsList(true, friends =>
        {
            var other = FirstOtherPlayer(services.Rooms);
            if (other == null || friends.All(f => f.FriendPlayerId != other)) return;
            app.Log.Info("Already friends");
            HideAddFriend(AddFriendButton, mainObject);
        }, e => app.Log.Info("Playfab Error: " + e.Message));
    }

    /// <summary>The room name (backend id) of the first other player in the room.</summary>
    public static string? FirstOtherPlayer(Platform.Rooms.IRoomService rooms) =>
        rooms.CurrentRoom?.Players.FirstOrDefault(p => !p.IsLocal)?.Name;

    public static void HideAddFriend(ScreenObject? button, ScreenObject? menu)
    {
        button?.SetActive(false);
        if (menu != null) menu.Rect.SizeDelta = menu.Rect.SizeDelta with { Y = HeightWithoutAddFriend };
    }
}
