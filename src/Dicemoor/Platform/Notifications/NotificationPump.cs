using Dicemoor.Engine.Objects;

namespace Dicemoor.Platform.Notifications;

/// <summary>Delivers due notifications about once a second while the game runs; lives across scenes.</summary>
public sealed class NotificationPump : Behaviour
{
    public const float IntervalSeconds = 1f;

    public StoredLocalNotifications? notifications;

    private float _sinceLast = IntervalSeconds;

    protected override void OnCreated() => Owner.KeepAcrossScenes();

    protected override void OnFrame()
    {
        _sinceLast += App.Time.Clock.UnscaledDeltaTime;
        if (_sinceLast < IntervalSeconds) return;
        _sinceLast = 0;
        notifications?.DeliverDue();
    }
}
