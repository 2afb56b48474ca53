namespace Dicemoor.Platform.Notifications;

public sealed record NotificationChannel(string Id, string Name, string Description);

/// <summary>A notification to be delivered at <paramref name="DeliveryTime"/>, a local date-time.</summary>
public sealed record LocalNotification(string ChannelId, string Title, string Text, DateTime DeliveryTime);

/// <summary>The device's local notifications: scheduled ones are delivered when due, even after a restart.</summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);

    void Schedule(LocalNotification notification);

    /// <summary>Takes every notification of the game that is still on show off the screen.</summary>
    void RemoveDisplayed();
}
