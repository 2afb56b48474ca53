/*
 * Tests the stored notifications: they are kept in a LocalStore, handed to every sender when due
 * and then forgotten. Two recording senders stand for the ways of showing them, and the test clock
 * decides what is due. Building a new service on a new store over the same file plays the part of
 * a restart.
 */
using Dicemoor.Engine.Logging;
using Dicemoor.Engine.Storage;
using Dicemoor.Platform.Notifications;

namespace Dicemoor.Tests.Rewards;

public sealed class LocalNotificationsTests : IDisposable
{
    private sealed class RecordingSender : INotificationSender
    {
        public List<LocalNotification> Shown { get; } = [];
        public int Removals { get; private set; }
        public void Show(LocalNotification notification) => Shown.Add(notification);
        public void RemoveDisplayed() => Removals++;
    }

    /// <summary>
    /// The random part gives each test its own file, so tests running side by side do not share a
    /// schedule.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "dicemoor-notifications-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly Logger _log = new() { WriteToConsole = false };
    private readonly TestClock _clock = new(new DateTime(2024, 1, 1, 10, 0, 0));
    private readonly RecordingSender _desktop = new(), _toast = new();

    public void Dispose()
    {
        // File.Delete accepts a missing file, so tests that never write one can end the same way.
        File.Delete(_file);
        _log.Dispose();
    }

    private StoredLocalNotifications Start(LocalStore store) => new(store, _log, _clock, [_desktop, _toast]);

    private static readonly LocalNotification Reminder =
        new("channel_id", "Dicemoor", "Your free spin is ready!", new DateTime(2024, 1, 1, 18, 0, 0));

    [Fact]
    public void A_scheduled_notification_survives_a_restart_and_is_delivered_once_when_due()
    {
        var first = Start(new LocalStore(_file, _log));
        first.RegisterChannel(new NotificationChannel("channel_id", "Reward Channel", "Reward notifications"));
        first.Schedule(Reminder);

        var again = Start(new LocalStore(_file, _log));
        // This brings the clock to 17:59:59, one second before the reminder is due; a notification
        // counts as due at its exact time.
        _clock.Advance(new TimeSpan(7, 59, 59));
        Assert.Equal(0, again.DeliverDue());
        _clock.Advance(TimeSpan.FromSeconds(1));
        // The result counts notifications and not senders: one reminder shown by two senders gives
        // 1.
        Assert.Equal(1, again.DeliverDue());
        Assert.Equal(0, again.DeliverDue());

        Assert.Equal([Reminder], _desktop.Shown);
        Assert.Equal([Reminder], _toast.Shown);
        // A third start reads the file again, which shows that the delivery was removed from the
        // stored schedule and not only from memory.
        Assert.Empty(Start(new LocalStore(_file, _log)).Scheduled);
    }

    [Fact]
    public void Removing_displayed_notifications_clears_every_sender_and_keeps_the_scheduled_ones()
    {
        var notifications = Start(new LocalStore(_log));
        notifications.Schedule(Reminder);
        notifications.RemoveDisplayed();
        Assert.Equal(1, _desktop.Removals);
        Assert.Equal(1, _toast.Removals);
        Assert.Equal([Reminder], notifications.Scheduled);
    }

    [Fact]
    public void An_unreadable_schedule_is_set_aside_with_an_error_and_new_ones_still_work()
    {
        var store = new LocalStore(_log);
        store.SetString(StoredLocalNotifications.StoreKey, "{broken");
        var errors = new List<string>();
        // The listener is attached before the service is built, so an error raised while the
        // schedule is loaded is caught too.
        _log.LineWritten += l => { if (l.Level == LogLevel.Error) errors.Add(l.Text); };
        var notifications = Start(store);

        notifications.Schedule(Reminder);

        // The broken text is kept under a key of its own, so the new schedule does not overwrite
        // it.
        Assert.Equal("{broken", store.GetString(StoredLocalNotifications.UnreadableKey));
        Assert.Equal([Reminder], notifications.Scheduled);
        Assert.Single(errors);
    }
}
