/*
 * Fills one scrolling list with friend rows and keeps them current while answers arrive from the
 * backend and the social network. addPlayFabFriends starts a new row list, then updateName finds a
 * row by its position and updateFriendStatus by the friend's id. getFacebookInvitableFriends
 * appends invitation rows to the same list, so backend friends must be added first for their
 * positions to match. Taps on a row lead to a challenge, a confirmed removal or an invitation.
 * hideFriends destroys the rows and empties the list, after which late names and statuses find
 * nothing to change.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Dicemoor.Account;
using Dicemoor.Art;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;
using Dicemoor.Platform.Chat;

namespace Dicemoor.Social;

/// <summary>
/// The friends screen: the backend friends with name, avatar and presence, each to challenge or remove, and
/// the social-network friends who do not play yet, each to invite for coins.
/// </summary>
public sealed class FacebookFriendsMenu : Behaviour
{
    public const string OnlineText = "Online";
    public const string OfflineText = "Offline";
    public const string InvitableFriendsQuery = "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)";

    public static readonly Color OnlineColor = Color.FromHex("#2FB344");
    public static readonly Color OfflineColor = Color.FromHex("#E5484D");

    /// <summary>
    /// The container the rows are made in; while it is null no row is built.
    /// </summary>
    public ScreenObject? list;
    /// <summary>Makes a social-network friend's row (invitation) inside the given container.</summary>
    public Func<ScreenObject, ScreenObject>? friendPrefab;
    /// <summary>Makes a backend friend's row (challenge and remove) inside the given container.</summary>
    public Func<ScreenObject, ScreenObject>? friendPrefab2;
    public ScreenObject? friendsMenu;
    public InputField? filterInputField;
    public PlayFabManager? playFabManager;
    public ScreenObject? confirmDialog;
    public TextLabel? confirmDialogText;
    public Button? confirmDialogButton;
    /// <summary>How the screen closes the confirmation once its button has been used.</summary>
    public Action? hideConfirmDialog;
    /// <summary>
    /// The rows in the order they were added: position i is the i-th id given to addPlayFabFriends,
    /// and updateName depends on that.
    /// </summary>
    public List<ScreenObject> friendsObjects = [];
    /// <summary>
    /// Null until addPlayFabFriends has run; getFriendImageUrl then falls back to the built-in
    /// avatars.
    /// </summary>
    public IReadOnlyList<Picture>? playersAvatars;

    /// <summary>The friends screen of the open menu.</summary>
    public static FacebookFriendsMenu? Current => Engine.App.CurrentOrNull?.Singletons.Get<FacebookFriendsMenu>();

    protected override void OnCreated()
    {
        App.Singletons.TryClaim(this);
        filterInputField?.OnValueChanged.AddListener(_ => FilterFriends());
    }

    protected override void OnStarted() => playFabManager = PlayFabManager.Instance;

    protected override void OnDestroyed() => App.Singletons.Release(this);

    /// <summary>
    /// Looks the manager up again when it was not there at start, or when a call comes before
    /// OnStarted.
    /// </summary>
    private PlayFabManager? Manager => playFabManager ??= PlayFabManager.Instance;

    /// <summary>
    /// The lists are matched by position, and a name list shorter than the id list counts as empty
    /// names. Each row gets its name, id, button actions and an avatar request whose answer comes
    /// through a callback.
    /// </summary>
    public void addPlayFabFriends(IReadOnlyList<string> playfabIDs, IReadOnlyList<string> playfabFBName, IReadOnlyList<string> playfabFBID)
    {
        var catalogue = App.Find(StaticGameVariablesController.ObjectName)?.GetComponent<StaticGameVariablesController>()?.avatars;
        playersAvatars = catalogue is { Count: > 0 } ? catalogue : AvatarArt.Avatars;
        friendsObjects = [];
        friendsMenu?.SetActive(true);
        // By now the screen is showing and the row list is empty, so a player without friends sees
        // an empty screen, not none.
        if (playfabIDs.Count == 0 || list == null || friendPrefab2 == null) return;
        for (var i = 0; i < playfabIDs.Count; i++)
        {
            // Declared inside the loop so that each row's tap handlers keep their own id; the loop
            // variable itself would have moved on by the time of a tap.
            var id = playfabIDs[i];
            var name = i < playfabFBName.Count ? playfabFBName[i] : "";
            var row = friendPrefab2(list);
            SetName(row, SocialMessages.ShortName(name));
            if (row.GetComponent<PlayFabFriendScript>() is { } friend) friend.playfabID = id;
            App.Log.Info("ADD LISTENER");
            if (RowButton(row, "InviteFriendButton") is { } invite)
            {
                // Clears whatever the made row came with, so one tap sends one challenge.
                invite.OnTap.RemoveAllListeners();
                invite.OnTap.AddListener(() => ChallengeFriend(id));
            }
            if (RowButton(row, "DeleteFriend") is { } delete)
            {
                delete.OnTap.RemoveAllListeners();
                delete.OnTap.AddListener(() => RemoveFriend(id, name, row));
            }
            if (row.FindPath("Avatar/FriendAvatar") is { } avatar) getFriendImageUrl(id, avatar.GetComponent<Image>(), avatar);
            row.Rect.LocalScale = System.Numerics.Vector3.One;
            friendsObjects.Add(row);
            // Shown when its name arrives.
            if (name.Length == 0) row.SetActive(false);
        }
    }

    public void updateName(int i, string text, string id)
    {
        App.Log.Info(i.ToString(CultureInfo.InvariantCulture) + " -- " + friendsObjects.Count.ToString(CultureInfo.InvariantCulture));
        // Positions outside the current list are ignored; after hideFriends the list is empty, so
        // even position 0 stops here.
        if (i < 0 || i >= friendsObjects.Count) return;
        friendsObjects[i].SetActive(true);
        SetName(friendsObjects[i], text);
    }

    /// <summary>Status 0 shows "Offline" in red, 2 "Online" in green; any other status changes nothing.</summary>
    public void updateFriendStatus(int status, string id)
    {
        if (status is not (ChatUserStatus.Offline or ChatUserStatus.Online)) return;
        var online = status == ChatUserStatus.Online;
        foreach (var row in friendsObjects)
        {
            // Rows without the friend component are passed over, and the search goes on after a
            // match, so a friend listed twice is updated in both rows.
            if (row.GetComponent<PlayFabFriendScript>() is not { } friend || friend.playfabID != id) continue;
            if (friend.statusIndicatorText != null) friend.statusIndicatorText.Text = online ? OnlineText : OfflineText;
            if (friend.statusIndicator != null) friend.statusIndicator.Tint = online ? OnlineColor : OfflineColor;
        }
    }

    public void getFriendImageUrl(string id, Image? image, ScreenObject imobject)
    {
        var app = App;
        Services?.Backend.GetUserData(id, data =>
        {
            imobject.SetActive(true);
            var index = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "";
            // The stored avatar index is either a number or this marker for a social-network
            // picture. With the marker but no stored address, the image keeps the picture it has.
            if (index == MyPlayerData.SocialAvatar)
            {
                if (data.TryGetValue(PlayFabManager.AvatarUrlKey, out var url)) loadImage(url.Value, image, id);
                return;
            }
            if (playersAvatars == null) app.Log.Info("NULLLLL");
            var avatars = playersAvatars ?? AvatarArt.Avatars;
            // An index outside the catalogue is clamped: with 10 avatars, 12 shows number 9 and -1
            // shows number 0. Missing or non-numeric text leaves the image alone. The count check
            // must stay, because Math.Clamp throws when its upper bound is -1.
            if (image != null && avatars.Count > 0 && int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                image.Picture = avatars[Math.Clamp(i, 0, avatars.Count - 1)];
        }, e => app.Log.Info("Data updated error " + e.Message));
    }

    /// <summary>
    /// Downloads a social-network picture. The engine draws vector pictures only, so a face chosen by the owner's
    /// id stands in for it once the download has answered.
    /// </summary>
    public void loadImage(string url, Image? image, string ownerId)
    {
        var app = App;
        // An empty address starts no download, and a failed one leaves the image as it was.
        if (Services?.Pictures is not { } pictures || url.Length == 0) return;
        pictures.Download(url, result =>
        {
            if (!result.IsSuccess) app.Log.Info("Error retreiving image: " + result.Error);
            else if (image != null) image.Picture = ProfilePictures.SocialPicture(ownerId, "");
        });
    }

    public void ChallengeFriend(string id)
    {
        App.Log.Info("Challenge friend: " + id);
        hideFriends();
        // The stake and room id are read at the moment of the tap, not when the row was built.
        var gm = GameManager.Instance;
        Manager?.challengeFriend(id, SocialMessages.Challenge(gm.payoutCoins, gm.privateRoomID));
    }

    public void RemoveFriend(string id, string name, ScreenObject friend)
    {
        App.Log.Info("click");
        confirmDialog?.SetAsLastSibling();
        confirmDialog?.SetActive(true);
        // The name comes from the row's label because updateName may have filled it in after the
        // row was made, when the name passed here was still empty.
        if (confirmDialogText != null) confirmDialogText.Text = "Remove " + NameOf(friend) + " from your friends?";
        if (confirmDialogButton == null) return;
        // All rows share this one button. Without the clearing, confirming would also remove
        // friends from questions that were opened earlier and cancelled.
        confirmDialogButton.OnTap.RemoveAllListeners();
        confirmDialogButton.OnTap.AddListener(() =>
        {
            hideConfirmDialog?.Invoke();
            removeFriendRequest(id, friend);
        });
    }

    public void removeFriendRequest(string id, ScreenObject friend)
    {
        var app = App;
        app.Log.Info("REMOVE CLICK");
        Services?.Backend.RemoveFriend(id, () =>
        {
            app.Log.Info("Removed friend successfully");
            // Runs only once the backend has agreed, so a failed removal leaves the row visible.
            // The row keeps its place in friendsObjects, so the positions updateName uses do not
            // shift.
            friend.SetActive(false);
        }, e => app.Log.Info("Error removing friend: " + e.ErrorCode));
    }

    public void getFacebookInvitableFriends()
    {
        var app = App;
        Services?.Social.GraphGet(InvitableFriendsQuery, result =>
        {
            if (!string.IsNullOrEmpty(result.Error))
            {
                app.Log.Info("Something went wrong. " + result.Error + "  " + result.RawResult);
                // The screen opens even without invitable friends, so the backend friends can
                // still be reached.
                showFriends();
                return;
            }
            // A reply without a "data" array counts as an empty list. Below, an entry without a
            // name adds no row, while a missing id or picture address becomes empty text.
            var data = result.ResultDictionary?["data"] as JsonArray ?? [];
            app.Log.Info("Friends Count: " + data.Count.ToString(CultureInfo.InvariantCulture));
            foreach (var entry in data.OfType<JsonObject>())
                AddFacebookFriend(Text(entry["name"]), Text(entry["id"]) ?? "", Text(entry["picture"]?["data"]?["url"]) ?? "");
            showFriends();
        });
    }

    public void AddFacebookFriend(string? friendsNames, string friendsIDs, string friendsAvatars)
    {
        if (friendsNames == null || list == null || friendPrefab == null) return;
        var row = friendPrefab(list);
        SetName(row, SocialMessages.ShortName(friendsNames));
        if (RowButton(row, "InviteFriendButton") is { } invite)
        {
            invite.OnTap.RemoveAllListeners();
            invite.OnTap.AddListener(() => InviteFriend(friendsIDs));
        }
        row.Rect.LocalScale = System.Numerics.Vector3.One;
        friendsObjects.Add(row);
        loadImage(friendsAvatars, row.FindPath("Avatar/FriendAvatar")?.GetComponent<Image>(), friendsIDs);
    }

    /// <summary>An app request to one social-network friend; a completed one earns the invitation reward.</summary>
    public void InviteFriend(string id)
    {
        var app = App;
        app.Log.Info(id);
        Services?.Social.AppRequest(StaticStrings.facebookInviteMessage, [id], result =>
        {
            app.Log.Info("RESULT: Cancelled - " + (result.Cancelled ? "True" : "False"));
            // Coins are requested only when the result is neither cancelled nor carries an error;
            // both must be checked.
            if (!result.Cancelled && string.IsNullOrEmpty(result.Error)) Manager?.addCoinsRequest(StaticStrings.rewardCoinsForFriendInvite);
            app.Log.Info("REQUEST RESULT: " + result.RawResult);
        });
    }

    public void showFriends()
    {
        friendsMenu?.SetAsLastSibling();
        friendsMenu?.SetActive(true);
    }

    public void hideFriends()
    {
        // New rows are added without applying the filter, so text left in the box would not match
        // what the reopened screen shows.
        if (filterInputField != null) filterInputField.Text = "";
        foreach (var row in friendsObjects) row.Destroy();
        friendsObjects = [];
        friendsMenu?.SetActive(false);
    }

    /// <summary>Rows with a name show unless the name lacks the filter text (case ignored); nameless rows stay as they are.</summary>
    public void FilterFriends()
    {
        var filter = filterInputField?.Text ?? "";
        foreach (var row in friendsObjects)
        {
            var name = NameOf(row);
            // A row without a name is waiting for updateName to show it, and the filter must not
            // reveal it early.
            if (name.Length == 0) continue;
            // An empty filter matches every name; "an" matches both "Dan" and "Anna".
            row.SetActive(name.Contains(filter, StringComparison.OrdinalIgnoreCase));
        }
    }

    private PlatformServices? Services => App.Singletons.Get<PlatformServices>();

    /// <summary>
    /// Null when the child or its button is missing; callers then leave that action out of the row.
    /// </summary>
    private static Button? RowButton(ScreenObject row, string path) => row.FindPath(path)?.GetComponent<Button>();

    /// <summary>
    /// The label is where the row's name is kept, so the filter and the removal question both read
    /// it from there.
    /// </summary>
    private static string NameOf(ScreenObject row) => row.FindPath("FriendName")?.GetComponent<TextLabel>()?.Text ?? "";

    private static void SetName(ScreenObject row, string name)
    {
        if (row.FindPath("FriendName")?.GetComponent<TextLabel>() is { } label) label.Text = name;
    }

    /// <summary>
    /// Gives null for a missing node and for anything but a JSON string, so a numeric id such as
    /// 123 is not converted to text.
    /// </summary>
    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
