/*
 * Turns each account, user-data, friends and realtime-token operation into one JSON POST, and its
 * reply into either a typed success value or a BackendError. The public methods build a request
 * body and pick fields out of the answer, while Call does the sending, the parsing and the choice
 * between the two callbacks. Logins and registration pass through SignIn, which stores the session
 * ticket and player id, so one of them has to succeed before requests carry a bearer. SignOut
 * clears that state locally and sends nothing.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Platform.Transport;

namespace Dicemoor.Platform.Backend;

/// <summary>The backend client: JSON over HTTP POST to "{base}/api/backend/{operation}", session ticket as bearer.</summary>
public class BackendClient(IHttpTransport http, string baseAddress) : IGameBackend
{
    /// <summary>
    /// Trailing slashes are cut because Call appends a path that begins with one.
    /// </summary>
    private readonly string _base = baseAddress.TrimEnd('/');
    /// <summary>
    /// Null means signed out. Call reads it when a request is built, so a request already under way
    /// keeps the ticket it started with.
    /// </summary>
    private string? _ticket;

    public string TitleId { get; set; } = "";
    public string? PlayerId { get; private set; }
    public bool IsSignedIn => _ticket is not null;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> success, Action<BackendError> error) =>
        SignIn("login-custom-id", new JsonObject { ["customId"] = customId, ["createAccount"] = createAccount }, success, error);

    public void LoginWithEmailAddress(string email, string password, Action<LoginResult> success, Action<BackendError> error) =>
        SignIn("login-email", new JsonObject { ["email"] = email, ["password"] = password }, success, error);

    public void RegisterWithEmail(string email, string password, Action<LoginResult> success, Action<BackendError> error) =>
        SignIn("register", new JsonObject { ["email"] = email, ["password"] = password }, success, error);

    public void SendAccountRecoveryEmail(string email, Action success, Action<BackendError> error) =>
        Call("recovery-email", new JsonObject { ["email"] = email }, _ => success(), error);

    public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> success, Action<BackendError> error) =>
        SignIn("login-social", new JsonObject { ["accessToken"] = accessToken, ["createAccount"] = createAccount }, success, error);

    public void LinkSocialAccount(string accessToken, bool forceLink, Action success, Action<BackendError> error) =>
        Call("link-social", new JsonObject { ["accessToken"] = accessToken, ["forceLink"] = forceLink }, _ => success(), error);

    /// <summary>
    /// The server's form of the name wins; the requested name is reported only when the answer
    /// gives none.
    /// </summary>
    public void UpdateDisplayName(string displayName, Action<string> success, Action<BackendError> error) =>
        Call("display-name", new JsonObject { ["displayName"] = displayName }, r => success(Text(r, "displayName") ?? displayName), error);

    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> success, Action<BackendError> error) =>
        Call("get-user-data", new JsonObject { ["playerId"] = playerId }, r =>
        {
            var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
            // A missing or non-object "data" is replaced by an empty object, so the caller gets an
            // empty dictionary and no error. Entries that are not objects are skipped, and a
            // timestamp that cannot be parsed becomes the default DateTimeOffset.
            foreach (var (key, node) in r["data"] as JsonObject ?? [])
                if (node is JsonObject entry)
                    data[key] = new UserDataRecord(Text(entry, "value") ?? "", Text(entry, "permission") ?? "",
                        DateTimeOffset.TryParse(Text(entry, "lastUpdated"), CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : default);
            success(data);
        }, error);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action success, Action<BackendError> error)
    {
        var values = new JsonObject();
        // The pairs are copied and serialised before this method returns, so the caller may change
        // its dictionary afterwards.
        foreach (var (k, v) in data) values[k] = v;
        // Anything other than Public is sent as "private", so a new enum member would fall on the
        // closed side until it is handled here.
        Call("update-user-data", new JsonObject { ["data"] = values, ["permission"] = permission == UserDataPermission.Public ? "public" : "private" },
            _ => success(), error);
    }

    /// <summary>
    /// Array elements that are not objects are dropped. A missing id or name becomes "", whereas a
    /// missing socialId stays null.
    /// </summary>
    public void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> success, Action<BackendError> error) =>
        Call("friends", new JsonObject { ["includeSocialFriends"] = includeSocialFriends }, r =>
            success((r["friends"] as JsonArray ?? []).OfType<JsonObject>()
                .Select(f => new FriendInfo(Text(f, "friendPlayerId") ?? "", Text(f, "displayName") ?? "", Text(f, "socialId"))).ToList()), error);

    public void AddFriend(string friendPlayerId, Action success, Action<BackendError> error) =>
        Call("add-friend", new JsonObject { ["friendPlayerId"] = friendPlayerId }, _ => success(), error);

    public void RemoveFriend(string friendPlayerId, Action success, Action<BackendError> error) =>
        Call("remove-friend", new JsonObject { ["friendPlayerId"] = friendPlayerId }, _ => success(), error);

    /// <summary>
    /// An answer without a "token" still takes the success path, with "" as its value.
    /// </summary>
    public void GetRealtimeToken(string applicationId, Action<string> success, Action<BackendError> error) =>
        Call("realtime-token", new JsonObject { ["appId"] = applicationId }, r => success(Text(r, "token") ?? ""), error);

    public void SignOut()
    {
        _ticket = null;
        PlayerId = null;
    }

    private void SignIn(string operation, JsonObject body, Action<LoginResult> success, Action<BackendError> error) =>
        Call(operation, body, r =>
        {
            // Both fields are set before success runs, so that callback can make calls under the
            // new session at once. A failed attempt never gets here and leaves an earlier session
            // in place.
            _ticket = Text(r, "sessionTicket");
            PlayerId = Text(r, "playerId");
            // Only a JSON true counts; a missing field, null or the string "true" reads as false.
            success(new LoginResult(PlayerId ?? "", r["newlyCreated"] is JsonValue v && v.TryGetValue<bool>(out var b) && b));
        }, error);

    private void Call(string operation, JsonObject body, Action<JsonObject> success, Action<BackendError> error)
    {
        // Added here for all operations. The body is built by this class for a single call, so
        // changing it affects no caller.
        body["titleId"] = TitleId;
        var call = new HttpCall("POST", $"{_base}/api/backend/{operation}", _ticket, "application/json", Encoding.UTF8.GetBytes(body.ToJsonString()));
        http.Send(call, reply =>
        {
            // Without an HTTP reply there is no status to pass on, so HttpStatus keeps its default
            // of 0, which tells this case from a refusal by the server.
            if (reply.NetworkError is not null)
            {
                error(new BackendError("ServiceUnavailable", reply.NetworkError));
                return;
            }
            // Stays null both for text that is not JSON and for JSON that is not an object, such
            // as an array.
            JsonObject? answer = null;
            try
            {
                answer = JsonNode.Parse(reply.Text) as JsonObject;
            }
            catch (JsonException)
            {
            }
            // Success needs a success status and a JSON object together. Status 200 with an HTML
            // page gives "InvalidResponse" and "HTTP 200"; status 403 with {"error":"Denied"}
            // gives the code "Denied" and an empty message; a refusal object without "error" gives
            // "Unknown".
            if (reply.IsSuccess && answer is not null) success(answer);
            else error(new BackendError(answer is null ? "InvalidResponse" : Text(answer, "error") ?? "Unknown",
                answer is null ? $"HTTP {reply.Status}" : Text(answer, "message") ?? "", reply.Status));
        });
    }

    private static string? Text(JsonObject? o, string name) => JsonFields.Text(o, name);
}
