/*
 * Holds the contract tests for the services around the game: chat, accounts, user data, friends,
 * social login, configuration, cloud values, analytics and push. Each test acts through a device's
 * client interfaces, whose answers arrive in callbacks, and uses H.Until to wait for them before
 * going on. The Await helpers wrap that pattern for backend calls, while the chat and social
 * helpers bring a device to a connected or logged-in state. Some tests then look into the
 * harness's server-side store to confirm what was recorded.
 */
using System.Text.Json.Nodes;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Chat;
using Dicemoor.Platform.Cloud;
using Dicemoor.Platform.Social;
using Dicemoor.Platform.Web;

namespace Dicemoor.Server.Tests.Contract;

public abstract partial class PlatformContractTests
{
    /// <summary>
    /// Turns a callback call into a blocking one: the success callback fills the result, and
    /// H.Until waits for it. The class constraint lets null mean "no answer yet". An error throws
    /// from within the callback, with the label naming the step that failed.
    /// </summary>
    private T Await<T>(Action<Action<T>, Action<BackendError>> call, string what) where T : class
    {
        T? result = null;
        call(r => result = r, e => throw new Xunit.Sdk.XunitException($"{what}: {e}"));
        H.Until(() => result is not null, what);
        return result!;
    }

    /// <summary>
    /// The same for calls that report success without a value, so a flag marks completion.
    /// </summary>
    private void AwaitDone(Action<Action, Action<BackendError>> call, string what)
    {
        var done = false;
        call(() => done = true, e => throw new Xunit.Sdk.XunitException($"{what}: {e}"));
        H.Until(() => done, what);
    }

    /// <summary>
    /// For calls that are expected to fail. The caller passes its own success callback that does
    /// nothing, so an unexpected success leaves the error null and the wait unfulfilled.
    /// </summary>
    private BackendError AwaitError(Action<Action<BackendError>> call, string what)
    {
        BackendError? error = null;
        call(e => error = e);
        H.Until(() => error is not null, what);
        return error!;
    }

    /// <summary>
    /// Signs in a new player, or takes an existing one, and waits until the chat connection is up.
    /// Passing an existing player reconnects the same account, as the presence test does after a
    /// disconnect.
    /// </summary>
    private Player ChatConnected(Player? existing = null)
    {
        var p = existing ?? SignIn();
        var chat = p.Device.Chat;
        chat.Connect("chat", "1.4", ChatCredentials.Custom(p.Id, p.Id, p.Token));
        H.Until(() => chat.State == ChatState.Connected, "chat connected");
        return p;
    }

    [Fact]
    public void Chat_presence_is_pushed_on_every_change_and_offline_on_disconnect()
    {
        var watcher = ChatConnected();
        var friend = ChatConnected();
        var updates = new List<ChatStatusUpdate>();
        // Attached before the friend is added, because adding alone already triggers the first
        // update.
        watcher.Device.Chat.StatusUpdated += updates.Add;
        IReadOnlyList<string>? subscribed = null;
        watcher.Device.Chat.Subscribed += c => subscribed = c;
        watcher.Device.Chat.Subscribe(["invitationsChannel"]);
        H.Until(() => subscribed is not null, "subscribed");
        Assert.Equal(["invitationsChannel"], subscribed);

        watcher.Device.Chat.AddFriends([friend.Id]);
        H.Until(() => updates.Count == 1, "current status on registration");
        friend.Device.Chat.SetOnlineStatus(ChatUserStatus.Online);
        H.Until(() => updates.Count == 2, "online pushed");
        friend.Device.Chat.SetOnlineStatus(ChatUserStatus.Away);
        H.Until(() => updates.Count == 3, "away pushed");
        friend.Device.Chat.Disconnect();
        H.Until(() => updates.Count == 4, "offline pushed");
        // The first entry is the status at registration: the friend is connected but has not set a
        // status, and that counts as offline. The last one comes from the disconnect.
        Assert.Equal([ChatUserStatus.Offline, ChatUserStatus.Online, ChatUserStatus.Away, ChatUserStatus.Offline], updates.Select(u => u.Status));
        Assert.All(updates, u => Assert.Equal(friend.Id, u.User));

        watcher.Device.Chat.RemoveFriends([friend.Id]);
        ChatConnected(friend);
        friend.Device.Chat.SetOnlineStatus(ChatUserStatus.Online);
        // The absence of an update cannot be waited for as a condition, so the harness is left to
        // settle before checking that the count is still 4.
        H.Settle();
        Assert.Equal(4, updates.Count);
    }

    [Fact]
    public void Private_messages_reach_every_connection_of_the_receiver_with_the_sender_set_by_the_server()
    {
        var sender = ChatConnected();
        var receiver = ChatConnected();
        // A second connection under the receiver's own id and token, to show that delivery goes to
        // every connection and not just to one.
        var secondDevice = H.NewDevice();
        secondDevice.Chat.Connect("chat", "1.4", ChatCredentials.Custom(receiver.Id, receiver.Id, receiver.Token));
        H.Until(() => secondDevice.Chat.State == ChatState.Connected, "second connection");
        var got = new List<ChatPrivateMessage>();
        var gotOnSecond = new List<ChatPrivateMessage>();
        var echoed = new List<ChatPrivateMessage>();
        receiver.Device.Chat.PrivateMessageReceived += got.Add;
        secondDevice.Chat.PrivateMessageReceived += gotOnSecond.Add;
        sender.Device.Chat.PrivateMessageReceived += echoed.Add;

        var text = "INVITE_TO_PLAY_PRIVATE;Player7;2000;04815162";
        sender.Device.Chat.SendPrivateMessage(receiver.Id, text);
        // The sender gets a copy too, so all three lists must fill before any is examined.
        H.Until(() => got.Count == 1 && gotOnSecond.Count == 1 && echoed.Count == 1, "delivered");
        // Compares the whole message. The client passed only receiver and text, so the sender's id
        // must have been added from the connection.
        Assert.Equal(new ChatPrivateMessage(sender.Id, receiver.Id, text), got[0]);
        Assert.Equal(got[0], gotOnSecond[0]);
        Assert.Equal(sender.Id, echoed[0].Sender);
    }

    [Fact]
    public void Custom_id_sign_in_creates_once_and_then_finds_the_account()
    {
        var device = H.NewDevice();
        // A random id guarantees that no account exists yet, so the first call has to create one
        // and the second has to find it.
        var id = Guid.NewGuid().ToString();
        var first = Await<LoginResult>((ok, err) => device.Backend.LoginWithCustomId(id, true, ok, err), "first sign-in");
        var second = Await<LoginResult>((ok, err) => device.Backend.LoginWithCustomId(id, true, ok, err), "second sign-in");
        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        // Another unknown id, this time with creation switched off, which must give an error and
        // no account.
        var missing = AwaitError(err => device.Backend.LoginWithCustomId(Guid.NewGuid().ToString(), false, _ => { }, err), "no create");
        Assert.Equal("AccountNotFound", missing.ErrorCode);
    }

    [Fact]
    public void Email_accounts_register_sign_in_recover_and_refuse_wrong_input()
    {
        var device = H.NewDevice();
        var email = $"p{Guid.NewGuid():N}@example.com";
        var registered = Await<LoginResult>((ok, err) => device.Backend.RegisterWithEmail(email, "secret1", ok, err), "register");
        Assert.True(registered.NewlyCreated);
        var signedIn = Await<LoginResult>((ok, err) => device.Backend.LoginWithEmailAddress(email, "secret1", ok, err), "sign in");
        Assert.Equal(registered.PlayerId, signedIn.PlayerId);
        AwaitDone((ok, err) => device.Backend.SendAccountRecoveryEmail(email, ok, err), "recovery");
        // The mail is looked up in the store's records, tied to the player who registered.
        Assert.Contains(H.Store.Records.RecoveryMails(), m => m.Email == email && m.PlayerId == registered.PlayerId);

        Assert.Equal("InvalidEmailOrPassword", AwaitError(err => device.Backend.LoginWithEmailAddress(email, "wrong-password", _ => { }, err), "wrong password").ErrorCode);
        Assert.Equal("AccountNotFound", AwaitError(err => device.Backend.LoginWithEmailAddress("nobody@example.com", "secret1", _ => { }, err), "unknown e-mail").ErrorCode);
        Assert.Equal("AccountNotFound", AwaitError(err => device.Backend.SendAccountRecoveryEmail("nobody@example.com", () => { }, err), "unknown recovery").ErrorCode);
        // The address is already taken, so a different password does not help.
        Assert.Equal("EmailAddressNotAvailable", AwaitError(err => device.Backend.RegisterWithEmail(email, "secret2", _ => { }, err), "twice").ErrorCode);
        // The added "q" makes the address a new one, so the refusal can only come from the
        // five-character password and not from the duplicate check.
        Assert.Equal("InvalidPassword", AwaitError(err => device.Backend.RegisterWithEmail("q" + email, "12345", _ => { }, err), "short").ErrorCode);
        // Reads the stored account directly, since the client never sees the hash. It must name
        // its scheme in the prefix and must not contain the password in plain text.
        var stored = H.Store.Accounts.FindByEmail(email)!;
        Assert.DoesNotContain("secret1", stored.PasswordHash);
        Assert.StartsWith("pbkdf2-sha256$", stored.PasswordHash);
    }

    [Fact]
    public void User_data_is_read_by_anyone_and_written_only_by_its_owner()
    {
        var owner = SignIn();
        var other = SignIn();
        // Values are plain strings to the backend, so separators, quotes and a negative amount
        // must all come back unchanged.
        AwaitDone((ok, err) => owner.Device.Backend.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "5000", ["Chats"] = ";'0';'3'", ["PlayerName"] = "Guest123456" },
            UserDataPermission.Public, ok, err), "write");
        // Sends only "Coins". The other two keys must survive, so an update merges into the stored
        // data and does not replace it.
        AwaitDone((ok, err) => owner.Device.Backend.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "-200" }, UserDataPermission.Public, ok, err), "overwrite");
        var seen = Await<IReadOnlyDictionary<string, UserDataRecord>>((ok, err) => other.Device.Backend.GetUserData(owner.Id, ok, err), "read by another");
        Assert.Equal("-200", seen["Coins"].Value);
        Assert.Equal(";'0';'3'", seen["Chats"].Value);
        Assert.Equal("public", seen["PlayerName"].Permission);

        var name = Await<string>((ok, err) => owner.Device.Backend.UpdateDisplayName(owner.Id, ok, err), "display name");
        Assert.Equal(owner.Id, name);
        Assert.Equal("PlayerNotFound", AwaitError(err => other.Device.Backend.GetUserData("NOSUCHPLAYER", _ => { }, err), "unknown player").ErrorCode);
    }

    [Fact]
    public void Friends_are_added_listed_with_display_names_and_removed()
    {
        var me = SignIn();
        var friend = SignIn();
        // UpdateDisplayName reports a string, while AwaitDone expects a callback without
        // arguments; the lambda drops the value.
        AwaitDone((ok, err) => friend.Device.Backend.UpdateDisplayName(friend.Id, _ => ok(), err), "display name");
        AwaitDone((ok, err) => me.Device.Backend.AddFriend(friend.Id, ok, err), "add");
        Assert.Equal("UsersAlreadyFriends", AwaitError(err => me.Device.Backend.AddFriend(friend.Id, () => { }, err), "twice").ErrorCode);
        Assert.Equal("PlayerNotFound", AwaitError(err => me.Device.Backend.AddFriend("NOSUCHPLAYER", () => { }, err), "unknown").ErrorCode);
        var list = Await<IReadOnlyList<FriendInfo>>((ok, err) => me.Device.Backend.GetFriendsList(true, ok, err), "list");
        // Comparing a list of one pair also proves that the refused second add left no duplicate
        // entry.
        Assert.Equal([(friend.Id, friend.Id)], list.Select(f => (f.FriendPlayerId, f.DisplayName)));
        AwaitDone((ok, err) => me.Device.Backend.RemoveFriend(friend.Id, ok, err), "remove");
        Assert.Empty(Await<IReadOnlyList<FriendInfo>>((ok, err) => me.Device.Backend.GetFriendsList(false, ok, err), "empty list"));
        Assert.Equal("FriendNotFound", AwaitError(err => me.Device.Backend.RemoveFriend(friend.Id, () => { }, err), "remove again").ErrorCode);
    }

    /// <summary>
    /// Logs a device in to the social service under a newly created account. The credentials must
    /// be queued before the login call, which takes them from the prompt in place of a user typing
    /// them.
    /// </summary>
    private SocialAccessToken SocialLogin(Dicemoor.Server.Tests.Support.TestDevice device, string name)
    {
        device.Prompt.Enqueue(new SocialCredentials(name, "standin-pass", CreateAccount: true));
        SocialLoginResult? result = null;
        device.Social.LogInWithReadPermissions(["public_profile", "email", "user_friends"], r => result = r);
        H.Until(() => result is not null, "social login");
        Assert.True(result!.IsLoggedIn, result.Error);
        return result.AccessToken!;
    }

    /// <summary>
    /// Runs one graph query that is expected to succeed and returns its parsed JSON; the query text
    /// doubles as the label of the wait.
    /// </summary>
    private JsonObject Graph(Dicemoor.Server.Tests.Support.TestDevice device, string query)
    {
        GraphResult? result = null;
        device.Social.GraphGet(query, r => result = r);
        H.Until(() => result is not null, query);
        Assert.Null(result!.Error);
        return result.ResultDictionary!;
    }

    [Fact]
    public void The_social_stand_in_signs_in_answers_graph_queries_and_records_requests()
    {
        var device = H.NewDevice();
        // The random suffix keeps names distinct, so creating the account does not collide with an
        // earlier one.
        var name = "Ann " + Guid.NewGuid().ToString("N")[..6];
        var token = SocialLogin(device, name);
        var friendDevice = H.NewDevice();
        var friendToken = SocialLogin(friendDevice, "Bob " + Guid.NewGuid().ToString("N")[..6]);

        Assert.Equal(name, Graph(device, "me?fields=name")["name"]!.GetValue<string>());
        // This query starts with a slash and the one before does not; both forms must be accepted.
        var picture = Graph(device, "/me?fields=picture.width(200).height(200)")["picture"]!["data"]!;
        Assert.Equal(200, picture["width"]!.GetValue<int>());
        PictureResult? png = null;
        device.Web.Download(picture["url"]!.GetValue<string>(), r => png = r);
        H.Until(() => png is not null, "picture");
        Assert.True(png!.IsSuccess);
        // The first four bytes of the PNG signature, enough to show that the picture link delivers
        // a real image.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Bytes![..4]);

        // Friendship inside the stand-in, then the friend appears as invitable until he plays.
        var http = new HttpClientLikeCall(H, device);
        // Sent with the first user's token, so the friendship is made on that user's behalf.
        http.PostJson("/social-standin/friends", new JsonObject { ["friendUserId"] = friendToken.UserId }, token.TokenString);
        var invitable = Graph(device, "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)")["data"]!.AsArray();
        Assert.Equal(friendToken.UserId, invitable.Single()!["id"]!.GetValue<string>());
        // The requested width of 100 must be carried into the picture's own address.
        Assert.Contains("size=100", invitable.Single()!["picture"]!["data"]!["url"]!.GetValue<string>());

        AppRequestResult? request = null;
        device.Social.AppRequest("Come and play", [friendToken.UserId], r => request = r);
        H.Until(() => request is not null, "app request");
        Assert.False(request!.Cancelled);
        Assert.Null(request.Error);
        // Recorded under the user who sent the request, not under the one invited.
        Assert.Single(H.Store.Social.AppRequests(token.UserId));
        ShareResult? share = null;
        device.Social.ShareLink("https://dicemoor.example/download", "I'm playing", "", null, r => share = r);
        H.Until(() => share is not null, "share");
        Assert.Null(share!.Error);
        Assert.Single(H.Store.Social.Shares(token.UserId));

        // Signing in to the game backend with his social token makes the friend a player, which is
        // what removes him from the invitable list checked below.
        var login = Await<LoginResult>((ok, err) => friendDevice.Backend.LoginWithSocialToken(friendToken.TokenString, true, ok, err), "social sign-in");
        Assert.True(login.NewlyCreated);
        Assert.Empty(Graph(device, "/me/invitable_friends?limit=5000&fields=id,name")["data"]!.AsArray());
    }

    [Fact]
    public void Linking_a_social_token_is_forced_onto_the_signed_in_account()
    {
        var owner = H.NewDevice();
        var token = SocialLogin(owner, "Cid " + Guid.NewGuid().ToString("N")[..6]);
        // The token first belongs to an account of its own, so the link made later has something
        // to take over.
        var first = Await<LoginResult>((ok, err) => owner.Backend.LoginWithSocialToken(token.TokenString, true, ok, err), "social account");
        var guest = SignIn();
        // Forcing the link does not excuse an unknown token; the token is checked all the same.
        Assert.Equal("InvalidSocialToken", AwaitError(err => guest.Device.Backend.LinkSocialAccount("made-up", true, () => { }, err), "bad token").ErrorCode);
        AwaitDone((ok, err) => guest.Device.Backend.LinkSocialAccount(token.TokenString, true, ok, err), "forced link");
        // The same token now leads to the guest's account, which proves that the link moved and
        // was not merely added.
        var again = Await<LoginResult>((ok, err) => owner.Backend.LoginWithSocialToken(token.TokenString, true, ok, err), "after link");
        Assert.Equal(guest.Id, again.PlayerId);
        Assert.NotEqual(first.PlayerId, again.PlayerId);
    }

    [Fact]
    public void Configuration_purchase_log_database_link_analytics_and_push_work()
    {
        var device = H.NewDevice();
        WebResult? config = null;
        device.Web.Get(H.BaseAddress + "/api/app-setting", r => config = r);
        H.Until(() => config is not null, "configuration");
        var appConfig = JsonNode.Parse(config!.Text)!["data"]!["app_config"]!;
        Assert.Equal(6, appConfig["app_version"]!.GetValue<int>());
        Assert.Equal(0, appConfig["is_undermaintenance"]!.GetValue<int>());
        Assert.Equal("admob", JsonNode.Parse(config.Text)!["data"]!["ads"]!["ads_type"]!.GetValue<string>());
        Assert.InRange(JsonNode.Parse(config.Text)!["data"]!["in_app_purchase_root"]!["in_app_purchase"]!.AsArray().Count, 2, 3);

        WebResult? logged = null;
        device.Web.PostForm(H.BaseAddress + "/api/purchase-log",
            [new("coins", "10000"), new("order_id", "GPA.1234"), new("product_token", "coins_10k"), new("v_code", "1.0.0"), new("user_id", "Player 7")],
            r => logged = r);
        H.Until(() => logged is not null, "purchase log");
        Assert.True(logged!.IsSuccess, logged.Text);
        // Exactly one entry is expected, so the test relies on a store in which no other test has
        // logged a purchase.
        var entry = Assert.Single(H.Store.Records.PurchaseLogs());
        // The form fields arrive as text and are stored as text, including the coin amount.
        Assert.Equal(("10000", "GPA.1234", "coins_10k", "1.0.0", "Player 7"), (entry.Coins, entry.OrderId, entry.ProductToken, entry.VersionCode, entry.UserId));

        CloudValueResult? link = null;
        device.Cloud.GetValue("Link", r => link = r);
        H.Until(() => link is not null, "Link");
        // The cloud value "Link" holds the address that the harness itself serves from, so the
        // expectation follows the harness and is not a fixed string.
        Assert.Equal((CloudTaskStatus.Completed, H.BaseAddress), (link!.Status, link.Value));

        device.Analytics.Initialize();
        device.Analytics.ProgressionEvent(Dicemoor.Platform.Analytics.ProgressionStatus.Start, "1.0.0");
        // The count must be exactly one, so initialising may not store an event of its own.
        H.Until(() => H.Store.Records.AnalyticsEvents().Count == 1, "analytics stored");

        var messages = new List<PushMessage>();
        // Attached before subscribing, so that no message can arrive unheard.
        device.Cloud.MessageReceived += messages.Add;
        CloudTaskResult? subscribed = null;
        device.Cloud.Subscribe("LudoTest", r => subscribed = r);
        // Publishing has to wait for the subscription to complete; otherwise the message could go
        // out while the topic has no listener.
        H.Until(() => subscribed is not null, "subscribe");
        Assert.Equal(CloudTaskStatus.Completed, subscribed!.Status);
        // Published straight on the server's hub. The result of 1 matches the single device
        // subscribed to this topic, and the data entry must travel along with title and body.
        Assert.Equal(1, H.Server.Push.Hub.Publish(new Dicemoor.Server.Push.PushMessage("LudoTest", "Hello", "Spin ready", new Dictionary<string, string> { ["k"] = "v" })));
        H.Until(() => messages.Count == 1, "push delivered");
        Assert.Equal(("Hello", "Spin ready", "v"), (messages[0].Title, messages[0].Body, messages[0].Data["k"]));
    }
}

/// <summary>A raw JSON POST through a device's web client, for stand-in calls the game itself never makes.</summary>
internal sealed class HttpClientLikeCall(Dicemoor.Server.Tests.Support.PlatformHarness h, Dicemoor.Server.Tests.Support.TestDevice device)
{
    /// <summary>
    /// Sends the body as UTF-8 JSON with the bearer token and blocks until the reply is in. A
    /// status other than success fails the test and shows the reply text, so callers need no check
    /// of their own.
    /// </summary>
    public void PostJson(string path, JsonObject body, string bearer)
    {
        Dicemoor.Platform.Transport.HttpReply? reply = null;
        var transport = device.Web.Transport;
        transport.Send(new Dicemoor.Platform.Transport.HttpCall("POST", h.BaseAddress + path, bearer, "application/json",
            System.Text.Encoding.UTF8.GetBytes(body.ToJsonString())), r => reply = r);
        h.Until(() => reply is not null, path);
        Assert.True(reply!.IsSuccess, reply.Text);
    }
}
