using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;

namespace Dicemoor.Table;

/// <summary>The controls of the table's small menu: add the opponent as a friend, show and hide, leave.</summary>
public sealed class PlayFabAddFriend : Behaviour
{
    /// <summary>Sent when the small menu's add-friend button is used; no device acts on it.</summary>
    public const byte AddedFriendCode = 192;

    public ScreenObject? menuObject;
    /// <summary>Leaves the table as the table's own leave control does.</summary>
    public Action? leaveTable;

    public void AddFriend()
    {
        hideMenu();
        var gm = GameManager.Instance;
        if (gm.offlineMode) return;
        if (App.Singletons.Get<PlatformServices>() is not { } services) return;
        services.Rooms.RaiseEvent(AddedFriendCode, NetValue.Of(1));
        var app = App;
        var other = CheckIfPlayerIsFriend.FirstOtherPlayer(services.Rooms) ?? "";
        services.Backend.AddFriend(other, () =>
        {
            app.Log.Info("Added friend successfully");
            var state = GameManager.Instance;
            CheckIfPlayerIsFriend.HideAddFriend(state.friendButtonMenu, state.smallMenu);
        }, e => app.Log.Info("Error adding friend: " + e.ErrorCode));
    }

    public void showMenu()
    {
        menuObject?.SetAsLastSibling();
        menuObject?.SetActive(true);
    }

    public void hideMenu() => menuObject?.SetActive(false);

    public void LeaveGame()
    {
        hideMenu();
        leaveTable?.Invoke();
    }
}
