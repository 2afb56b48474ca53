/*
 * Measures how the game spaces its chat reconnections when no connection lasts. The test swaps the
 * chat service for one that notes the time of each attempt and then reports a disconnection
 * through the main thread's queue. After a guest has signed in, simulated time runs on and the
 * gaps between the noted times are compared with the expected waits.
 */
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Platform.Chat;
using Dicemoor.Scenes;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>A chat service that drops every connection: the game must reconnect at once, then back off.</summary>
public sealed class ChatReconnectTests
{
    /// <summary>Accepts each connection and loses it on the next frame, as a dead server would.</summary>
    private sealed class DroppingChat(IChatService inner, HeadlessHost host) : IChatService
    {
        /// <summary>
        /// Times are read from the app's own clock, so the gaps are in simulated seconds and do not
        /// depend on the speed of the machine.
        /// </summary>
        public List<double> Attempts { get; } = [];
        public ChatState State { get; private set; }
        public string? UserId => inner.UserId;

        public bool Connect(string appId, string version, ChatCredentials credentials)
        {
            Attempts.Add(host.App.Time.Now);
            State = ChatState.Connecting;
            // The loss is posted, not raised here, so Connect has returned true before the game
            // hears of it. Raising it directly would re-enter the caller in the middle of its
            // connection attempt.
            host.App.MainThread.Post(() =>
            {
                // State changes before the event is raised, so a handler that looks at it already
                // sees the service as disconnected.
                State = ChatState.Disconnected;
                Disconnected?.Invoke("server gone");
            });
            return true;
        }

        public void Disconnect() => State = ChatState.Disconnected;
        public void Service() { }
        public void Subscribe(IReadOnlyList<string> channels) { }
        public void Unsubscribe(IReadOnlyList<string> channels) { }
        public void PublishMessage(string channel, string text) { }
        public void SetOnlineStatus(int status) { }
        public void AddFriends(IReadOnlyList<string> userIds) { }
        public void RemoveFriends(IReadOnlyList<string> userIds) { }
        public void SendPrivateMessage(string userId, string text) { }

        /// <summary>
        /// The empty accessors satisfy the interface and drop the handlers, since this service
        /// never raises these events.
        /// </summary>
        public event Action? Connected { add { } remove { } }
        public event Action<string>? Disconnected;
        public event Action<IReadOnlyList<string>>? Subscribed { add { } remove { } }
        public event Action<IReadOnlyList<string>>? Unsubscribed { add { } remove { } }
        public event Action<ChatPrivateMessage>? PrivateMessageReceived { add { } remove { } }
        public event Action<ChatChannelMessage>? ChannelMessageReceived { add { } remove { } }
        public event Action<ChatStatusUpdate>? StatusUpdated { add { } remove { } }
        public event Action<string>? ErrorReceived { add { } remove { } }
    }

    [Fact]
    public void A_dropped_chat_reconnects_at_once_then_waits_twice_as_long_each_time_up_to_30_seconds()
    {
        using var server = new TestServer();
        DroppingChat? chat = null;
        using var game = new GameOnDevice(server, adjust: (services, host) => services with { Chat = chat = new DroppingChat(services.Chat, host) });
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(game.MenuOpened());
        game.Host.Draw = false;

        // The expected waits add up to 1 + 2 + 4 + 8 + 16 + 30 + 30 = 91 seconds, which leaves
        // about four for the immediate retry and frame rounding.
        game.Host.Advance(95f);

        // Pairs each attempt with the next one, so nine attempts give eight gaps.
        var gaps = chat!.Attempts.Zip(chat.Attempts.Skip(1), (a, b) => b - a).ToList();
        // One immediate retry and the seven waits below make eight gaps; checking this first also
        // keeps the loop inside the list.
        Assert.True(gaps.Count >= 8, $"only {chat.Attempts.Count} attempts");
        Assert.True(gaps[0] < 0.1, $"first reconnection after {gaps[0]} s");
        // The wait doubles up to 16; the next would be 32 and is cut to 30, where it stays.
        double[] expected = [1, 2, 4, 8, 16, 30, 30];
        // gaps[0] is the immediate retry, so the wait at i is found at i + 1. The tolerance allows
        // for attempts that fall on frame boundaries.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(gaps[i + 1], expected[i] - 0.05, expected[i] + 0.1);
        Assert.True(game.Host.Logged("Chat disconnected - Reconnect"));
        Assert.Equal(SceneCatalog.MenuScene, game.Scene);
    }
}
