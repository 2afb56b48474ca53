namespace Dicemoor.Platform.Chat;

public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
}

public sealed record ChatCredentials(string UserId, IReadOnlyDictionary<string, string> Parameters)
{
    public static ChatCredentials Custom(string userId, string username, string token) =>
        new(userId, new Dictionary<string, string> { ["username"] = username, ["Token"] = token });

    public string Token => Parameters.TryGetValue("Token", out var t) ? t : "";

    public override string ToString() => $"ChatCredentials({UserId})";
}

public sealed record ChatPrivateMessage(string Sender, string Receiver, string Text);
public sealed record ChatChannelMessage(string Channel, string Sender, string Text);
public sealed record ChatStatusUpdate(string User, int Status);

public enum ChatState
{
    Disconnected,
    Connecting,
    Connected,
}

/// <summary>
/// The realtime chat service: public channels, own status, friends' presence and private messages.
/// Every callback runs on the main thread.
/// </summary>
public interface IChatService
{
    ChatState State { get; }
    string? UserId { get; }

    bool Connect(string appId, string version, ChatCredentials credentials);
    void Disconnect();
    /// <summary>Called once per frame; keeps the connection alive.</summary>
    void Service();
    void Subscribe(IReadOnlyList<string> channels);
    void Unsubscribe(IReadOnlyList<string> channels);
    void PublishMessage(string channel, string text);
    void SetOnlineStatus(int status);
    /// <summary>Watch these users' presence; each current status is reported at once, then every change.</summary>
    void AddFriends(IReadOnlyList<string> userIds);
    void RemoveFriends(IReadOnlyList<string> userIds);
    /// <summary>Delivered to every connection of the receiver and echoed to the sender's own connections.</summary>
    void SendPrivateMessage(string userId, string text);

    event Action? Connected;
    event Action<string>? Disconnected;
    event Action<IReadOnlyList<string>>? Subscribed;
    event Action<IReadOnlyList<string>>? Unsubscribed;
    event Action<ChatPrivateMessage>? PrivateMessageReceived;
    event Action<ChatChannelMessage>? ChannelMessageReceived;
    event Action<ChatStatusUpdate>? StatusUpdated;
    event Action<string>? ErrorReceived;
}
