/*
 * Connects the settings window's toggles to the device's store. On start it shows the stored
 * values, drops old listeners and only then adds its own, so loading writes nothing back. After
 * that, a change to a connected toggle goes through Store, which saves at once.
 */
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Account;

/// <summary>Five on/off settings in the local store; a stored 1 means switched off. Notifications only shows its value.</summary>
public sealed class SettingsWindowController : Behaviour
{
    public Toggle? Sounds;
    public Toggle? Vibrations;
    public Toggle? Notifications;
    public Toggle? FriendsRequests;
    public Toggle? PrivateRoomRequests;

    protected override void OnStarted()
    {
        var store = App.Store;
        foreach (var (toggle, key) in new[]
                 {
                     (Sounds, StaticStrings.SoundsKey), (Notifications, StaticStrings.NotificationsKey), (Vibrations, StaticStrings.VibrationsKey),
                     (FriendsRequests, StaticStrings.FriendsRequestesKey), (PrivateRoomRequests, StaticStrings.PrivateRoomKey),
                 })
        {
            // Only a stored 1 moves the toggle; with another value it stays as the scene set it.
            if (toggle != null && store.GetInt(key) == 1) toggle.SetWithoutNotify(false);
        }
        // Must come before the AddListener calls below, or it would remove those handlers too.
        foreach (var toggle in new[] { Sounds, Vibrations, Notifications, FriendsRequests, PrivateRoomRequests })
            toggle?.OnValueChanged.RemoveAllListeners();

        Sounds?.OnValueChanged.AddListener(on =>
        {
            Store(StaticStrings.SoundsKey, on);
            App.Audio.MasterVolume = on ? 1f : 0f;
        });
        Vibrations?.OnValueChanged.AddListener(on => Store(StaticStrings.VibrationsKey, on));
        FriendsRequests?.OnValueChanged.AddListener(on => Store(StaticStrings.FriendsRequestesKey, on));
        PrivateRoomRequests?.OnValueChanged.AddListener(on => Store(StaticStrings.PrivateRoomKey, on));
    }

    private void Store(string key, bool on)
    {
        // The value is inverted: switching off stores 1, which OnStarted reads back as off.
        App.Store.SetInt(key, on ? 0 : 1);
        App.Store.Save();
    }
}
