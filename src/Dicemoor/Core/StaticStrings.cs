using Dicemoor.Engine;

namespace Dicemoor.Core;

/// <summary>
/// The game's built-in constants. The share texts and starting coins can be replaced by the remote
/// configuration once it arrives; those members are kept per running game (several simulated devices
/// share a process in tests), so read them at the moment of use rather than copying them.
/// </summary>
public static class StaticStrings
{
    // Service identifiers of our own backend and realtime services.
    public const string PlayFabTitleID = "D1CE0";
    public const string PhotonAppID = "5d1ce0a7-3b2e-4c61-9f0d-7a8b9c0d1e2f";
    public const string PhotonChatID = "c4a7e1d2-6f35-4b8a-8e29-1d0c3b4a5f67";

    // Share and invitation texts; the first four may be replaced remotely.
    public static string facebookShareLinkTitle
    {
        get => Overrides.facebookShareLinkTitle;
        set => WritableOverrides.facebookShareLinkTitle = value;
    }

    public static string SharePrivateLinkMessage
    {
        get => Overrides.SharePrivateLinkMessage;
        set => WritableOverrides.SharePrivateLinkMessage = value;
    }

    public static string SharePrivateLinkMessage2
    {
        get => Overrides.SharePrivateLinkMessage2;
        set => WritableOverrides.SharePrivateLinkMessage2 = value;
    }

    public static string ShareScreenShotText
    {
        get => Overrides.ShareScreenShotText;
        set => WritableOverrides.ShareScreenShotText = value;
    }

    public const string facebookInviteMessage = "Come play this great game!";

    // Coin amounts; the first three may be replaced remotely.
    public static int initCoinsCountGuest
    {
        get => Overrides.initCoinsCountGuest;
        set => WritableOverrides.initCoinsCountGuest = value;
    }

    public static int initCoinsCountFacebook
    {
        get => Overrides.initCoinsCountFacebook;
        set => WritableOverrides.initCoinsCountFacebook = value;
    }

    public static int CoinsForLinkToFacebook
    {
        get => Overrides.CoinsForLinkToFacebook;
        set => WritableOverrides.CoinsForLinkToFacebook = value;
    }

    public const int rewardForVideoAd = 250;
    public const int rewardCoinsForFriendInvite = 250;
    public const int rewardCoinsForShareViaFacebook = 50;

    // The stake table; both lists are indexed together, lowest stake first.
    public static IReadOnlyList<int> bidValues { get; } = [500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000];
    public static IReadOnlyList<string> bidValuesStrings { get; } = ["500", "2000", "10k", "50k", "250k", "1M", "2M", "5M"];

    // Time-outs in seconds.
    public const float WaitTimeUntilStartWithBots = 5.0f;
    public const float photonDisconnectTimeout = 0.2f;
    public const float photonDisconnectTimeoutLong = 300.0f;

    // Feature switches.
    // Read-only fields rather than constants, so code that tests them is not reported unreachable.
    public static readonly bool isFourPlayerModeEnabled = true;
    public static readonly bool hideCoinsTabInShop = false;

    // Keys of the player's local settings (integers; 1 switches the feature off).
    public const string SoundsKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    // The chat-phrase catalogue.
    public static IReadOnlyList<string> chatMessages { get; } =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    ];

    public static IReadOnlyList<string> chatNames { get; } = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    public static IReadOnlyList<int> chatPrices { get; } = [1000, 5000, 10000, 50000, 100000, 250000];

    public static IReadOnlyList<IReadOnlyList<string>> chatMessagesExtended { get; } =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    public static IReadOnlyList<int> emojisPrices { get; } = [1000, 5000, 10000, 50000, 100000];

    private static readonly RemoteValues Defaults = new();

    /// <summary>The running game's values; the defaults when no game runs on this thread.</summary>
    private static RemoteValues Overrides => App.CurrentOrNull?.Singletons.Get<RemoteValues>() ?? Defaults;

    private static RemoteValues WritableOverrides => App.Current.Singletons.GetOrCreate(() => new RemoteValues());

    /// <summary>The members the remote configuration may replace, with their built-in values.</summary>
    private sealed class RemoteValues
    {
        public string facebookShareLinkTitle = "I'm playing Dicemoor!. Available on Android and iOS.";
        public string SharePrivateLinkMessage = "Join me in Dicemoor. My PRIVATE ROOM CODE is:";
        public string SharePrivateLinkMessage2 = "Download Dicemoor from:";
        public string ShareScreenShotText = "I finished game in Dicemoor. It's my score :-) Join me and download Dicemoor:";
        public int initCoinsCountGuest = 5000;
        public int initCoinsCountFacebook = 20000;
        public int CoinsForLinkToFacebook = 15000;
    }
}
