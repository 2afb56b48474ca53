using System.Globalization;
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Matchmaking;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Platform;
using Dicemoor.Platform.Social;
using Dicemoor.Server.Storage;
using Dicemoor.Social;

namespace Dicemoor.EndToEnd.Tests.Friends;

/// <summary>A Facebook player's stand-in friends who do not play yet, each invited by an app request that may earn coins.</summary>
public sealed class InvitableFriendsTests
{
    private const string SocialDialog = "SocialLoginDialog/Dialog/Panel/Body/";

    /// <summary>The app request's answer replaced by a fixed one (the stand-in itself never cancels).</summary>
    private sealed class AnsweredAppRequests(ISocialNetwork inner, AppRequestResult answer) : ISocialNetwork
    {
        /// <summary>
        /// Lets the test see that the game asked exactly once, as a replaced request leaves no
        /// trace in the store.
        /// </summary>
        public int Requests;
        public bool IsInitialized => inner.IsInitialized;
        public bool IsLoggedIn => inner.IsLoggedIn;
        public SocialAccessToken? CurrentAccessToken => inner.CurrentAccessToken;
        public void Init(Action onInitComplete, Action<bool> onHideUnity) => inner.Init(onInitComplete, onHideUnity);
        public void ActivateApp() => inner.ActivateApp();
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) => inner.LogInWithReadPermissions(permissions, callback);
        public void LogOut() => inner.LogOut();
        public void GraphGet(string query, Action<GraphResult> callback) => inner.GraphGet(query, callback);
        public void ShareLink(string link, string title, string description, string? photoUrl, Action<ShareResult> callback) =>
            inner.ShareLink(link, title, description, photoUrl, callback);

        public void AppRequest(string message, IReadOnlyList<string> to, Action<AppRequestResult> callback)
        {
            // Answers at once, within the call, and does not pass the request to the inner
            // network. The store therefore stays empty in these cases, which the test checks.
            Requests++;
            callback(answer);
        }
    }

    /// <summary>
    /// The expected coins of the first case come from the game's own constant, so a changed reward
    /// needs no change here. The cancelled and failed answers must both earn 0.
    /// </summary>
    public static TheoryData<string, AppRequestResult?, int> Answers => new()
    {
        // Which case, the request's answer (null: the stand-in's own), the coins it earns.
        { "completed", null, StaticStrings.rewardCoinsForFriendInvite },
        { "cancelled", new AppRequestResult(true, null, "{\"cancelled\":true}", null, []), 0 },
        { "failed", new AppRequestResult(false, "The request could not be sent.", "{}", null, []), 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Inviting_a_stand_in_friend_who_does_not_play_earns_coins_only_for_a_completed_request(string why, AppRequestResult? answer, int earned)
    {
        using var lobby = new Lobby();
        AnsweredAppRequests? answered = null;
        // For a null answer no adjustment is made and answered stays null, so the last branch may
        // use it only when an answer was given.
        var a = new GameOnDevice(lobby.Server, seed: 41, adjust: answer == null ? null
            : (services, _) => services with { Social = answered = new AnsweredAppRequests(services.Social, answer) });
        // The device is built by hand because it signs in through Facebook, so it has to join the
        // lobby's devices for Run and RunUntil to drive it.
        lobby.Devices.Add(a);
        Assert.True(a.SignInScreenShown());
        a.TapOrFail("LoginCanvas/Choices/FacebookButton");
        Assert.True(lobby.RunUntil(() => a.Host.IsVisible("SocialLoginDialog/Dialog"), 5));
        a.Fill(SocialDialog + "AccountName", "Robin Fields");
        a.Fill(SocialDialog + "Password", "pa55word");
        a.TapOrFail(SocialDialog + "NewAccountButton");
        Assert.True(lobby.RunUntil(() => a.Scene == Scenes.SceneCatalog.MenuScene && a.Host.IsVisible("MenuCanvas"), 20), "no menu");
        lobby.Step();

        // Ash has a stand-in account, is Robin's friend there and has never opened the game.
        var store = lobby.Server.Server.Server.Store.Social;
        // The social store knows Robin by his Facebook id, not by his player id, so it is taken
        // from the server's record after sign-in.
        var robin = a.ServerRecord()["FacebookID"];
        Assert.True(store.TryCreate(new SocialAccountRecord("snAsh01", "Ash Whitlock", "unused", DateTimeOffset.UnixEpoch)));
        store.AddFriend(robin, "snAsh01");
        // Only the difference is compared later, so the amount a new account starts with does not
        // matter.
        var coinsBefore = int.Parse(a.ServerRecord()["Coins"], CultureInfo.InvariantCulture);

        Friends.Open(a);
        Assert.True(lobby.RunUntil(() => a.Host.IsVisible(Friends.Window) && Friends.Rows(a).Any(), 5), "no invitable friend listed");
        Assert.Equal("Ash Whitlock", Friends.Rows(a).Single().Name);
        a.As(() =>
        {
            // Ash is Robin's only friend, so his row is the first.
            FacebookFriendsMenu.Current!.friendsObjects[0].FindPath("InviteFriendButton")!.GetComponent<Engine.Components.Button>()!.Tap();
            return 0;
        });
        Assert.True(lobby.RunUntil(() => a.Host.Logged("REQUEST RESULT: "), 5), why + ": the request got no answer");
        // The log line comes before the reward has to be on the server; the extra time also lets a
        // wrongly granted one show.
        lobby.Run(1f);

        Assert.Equal(coinsBefore + earned, int.Parse(a.ServerRecord()["Coins"], CultureInfo.InvariantCulture));
        // "True" is expected for the cancelled case only; a failed request is logged as not
        // cancelled.
        Assert.True(a.Host.Logged("RESULT: Cancelled - " + (why == "cancelled" ? "True" : "False")), why);
        if (answer == null)
        {
            // The stand-in keeps the request; the game logs the stand-in's answer with it.
            var sent = Assert.Single(store.AppRequests(robin));
            Assert.Equal(["snAsh01"], sent.To);
            Assert.Equal(StaticStrings.facebookInviteMessage, sent.Message);
            // The text stops after the id and its closing quote, so the rest of the answer may
            // vary.
            Assert.True(a.Host.Logged("REQUEST RESULT: {\"request\":\"" + sent.Id + "\""), "the answer logged is not the stand-in's");
        }
        else
        {
            // One tap must lead to one request; a second would raise the count to 2.
            Assert.Equal(1, answered!.Requests);
            Assert.Empty(store.AppRequests(robin));
        }
    }
}
