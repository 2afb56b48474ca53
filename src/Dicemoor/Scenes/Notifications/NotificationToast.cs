/*
 * Shows notifications as panels on the persistent scene object, placed lower for each toast still
 * up. Every toast carries a timer that destroys it after ShownSeconds, while _shown lets Show
 * count the live ones and RemoveDisplayed take them down early.
 */
using System.Numerics;
using Dicemoor.Engine;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform.Notifications;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.Notifications;

/// <summary>A due notification as a toast at the top of the screen, over every scene, for a few seconds.</summary>
public sealed class NotificationToast(App app) : INotificationSender
{
    public const string ObjectName = "NotificationToast";
    public const float ShownSeconds = 5f;

    private readonly List<ScreenObject> _shown = [];

    public void Show(LocalNotification notification)
    {
        // Timers destroy toasts without touching this list, so dead entries are dropped here;
        // otherwise new toasts would start lower and lower.
        _shown.RemoveAll(t => t.IsDestroyed);
        // Toasts are 170 high and 190 apart: the first is centred at 130, the second at 320.
        var toast = W.Panel(app.Scenes.Persistent, ObjectName, new Vector2(0.5f, 0f), new Vector2(0, 130 + 190 * _shown.Count), new Vector2(940, 170), dark: true);
        toast.SetAsLastSibling();
        W.Label(toast, "Title", notification.Title, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(860, 56), 40f, Art.Palette.Gold, bold: true);
        W.Label(toast, "Text", notification.Text, new Vector2(0.5f, 0f), new Vector2(0, 115), new Vector2(860, 60), 34f).Ellipsis = true;
        toast.AddComponent<ToastTimer>();
        _shown.Add(toast);
    }

    public void RemoveDisplayed()
    {
        foreach (var toast in _shown) toast.Destroy();
        _shown.Clear();
    }

    private sealed class ToastTimer : Behaviour
    {
        protected override void OnStarted() => Invoke("HideToast", ShownSeconds, Owner.Destroy);
    }
}
