using System.Text.Json;
using System.Text.Json.Serialization;
using Dicemoor.Engine.Logging;
using Dicemoor.Engine.Storage;

namespace Dicemoor.Platform.Notifications;

/// <summary>Puts a due notification in front of the player: the desktop's notification area, an in-game toast.</summary>
public interface INotificationSender
{
    void Show(LocalNotification notification);

    void RemoveDisplayed();
}

/// <summary>
/// Local notifications kept in the local store, so a scheduled one survives a restart, and handed to the
/// senders once due. <see cref="DeliverDue"/> runs on the main thread.
/// </summary>
public sealed partial class StoredLocalNotifications(LocalStore store, Logger log, TimeProvider clock, IReadOnlyList<INotificationSender> senders)
    : ILocalNotifications
{
    public const string StoreKey = "ScheduledNotifications";
    public const string UnreadableKey = "ScheduledNotificationsUnreadable";

    private readonly HashSet<string> _channels = [];

    private sealed record Stored(string Channel, string Title, string Text, long Ticks)
    {
        public LocalNotification ToNotification() => new(Channel, Title, Text, new DateTime(Math.Clamp(Ticks, 0, DateTime.MaxValue.Ticks)));
    }

    [JsonSerializable(typeof(List<Stored>))]
    private sealed partial class StoredJson : JsonSerializerContext;

    public IReadOnlyList<LocalNotification> Scheduled => Read().Select(s => s.ToNotification()).ToList();

    public void RegisterChannel(NotificationChannel channel) => _channels.Add(channel.Id);

    public void Schedule(LocalNotification notification)
    {
        if (!_channels.Contains(notification.ChannelId))
            log.Warning($"Notification scheduled on the unregistered channel '{notification.ChannelId}'.");
        var all = Read();
        all.Add(new Stored(notification.ChannelId, notification.Title, notification.Text, notification.DeliveryTime.Ticks));
        Write(all);
    }

    public void RemoveDisplayed()
    {
        foreach (var sender in senders) sender.RemoveDisplayed();
    }

    /// <summary>Shows every notification whose time has come and forgets it; returns how many.</summary>
    public int DeliverDue()
    {
        var all = Read();
        var now = clock.GetLocalNow().DateTime.Ticks;
        var due = all.Where(s => s.Ticks <= now).ToList();
        if (due.Count == 0) return 0;
        Write(all.Except(due).ToList());
        foreach (var notification in due.Select(s => s.ToNotification()))
        {
            log.Info("Notification due: " + notification.Text);
            foreach (var sender in senders) sender.Show(notification);
        }
        return due.Count;
    }

    private List<Stored> Read()
    {
        var text = store.GetString(StoreKey);
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize(text, StoredJson.Default.ListStored) ?? [];
        }
        catch (JsonException e)
        {
            // Set aside rather than dropped, so what was there can still be looked at.
            log.Error($"The scheduled notifications cannot be read; they are kept under {UnreadableKey}: {e.Message}");
            store.SetString(UnreadableKey, text);
            store.DeleteKey(StoreKey);
            return [];
        }
    }

    private void Write(List<Stored> all)
    {
        store.SetString(StoreKey, JsonSerializer.Serialize(all, StoredJson.Default.ListStored));
        store.Save();
    }
}
