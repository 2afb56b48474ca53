namespace Dicemoor.Platform.Cloud;

public enum CloudDependencyStatus
{
    Available,
    UnavailableOther,
}

public enum CloudTaskStatus
{
    Completed,
    Faulted,
    Canceled,
}

/// <summary>One failure of a cloud task: the service's error code name (null for other errors) and its text.</summary>
public sealed record CloudError(string? ErrorCodeName, string Message);

public sealed record CloudTaskResult(CloudTaskStatus Status, IReadOnlyList<CloudError> Errors);

public sealed record CloudValueResult(CloudTaskStatus Status, string? Value, IReadOnlyList<CloudError> Errors);

public sealed record PushMessage(string From, string? Title, string? Body, string? ChannelId, string? Link, IReadOnlyDictionary<string, string> Data);

/// <summary>Push messages by topic and the realtime database's values. Callbacks on the main thread.</summary>
public interface IPushAndDatabase
{
    void CheckAndFixDependencies(Action<CloudDependencyStatus> done);
    void Subscribe(string topic, Action<CloudTaskResult> done);
    void RequestPermission(Action<CloudTaskResult> done);
    /// <summary>Reads a value of the database root, for example "Link".</summary>
    void GetValue(string key, Action<CloudValueResult> done);

    event Action<PushMessage>? MessageReceived;
    event Action<string>? TokenReceived;
}
