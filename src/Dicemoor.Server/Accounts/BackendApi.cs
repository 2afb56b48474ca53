/*
 * Maps a named operation and its JSON body to calls on the account, user-data, friend and realtime
 * services, and their outcomes to HTTP answers. HandleAsync awaits the four sign-in operations
 * itself and passes the rest to Handle, which first resolves the bearer ticket to a player id.
 * That id, not anything in the body, is the acting player given to the services. Reply, often by
 * way of Done or SignIn, turns a success into status 200 and a refusal into the error's own
 * status.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Server.Api;
using Dicemoor.Server.Data;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Accounts;

/// <summary>The game backend's operations, POST /api/backend/{operation} with a JSON body.</summary>
public sealed class BackendApi(AccountService accounts, UserDataService userData, FriendService friends, RealtimeTokens realtime)
{
    /// <summary>
    /// HandleAsync answers four of these before the set is consulted; in Handle it is
    /// recovery-email that passes without a ticket because of it.
    /// </summary>
    private static readonly HashSet<string> Anonymous = ["login-custom-id", "register", "login-email", "recovery-email", "login-social"];

    /// <param name="clientKey">The caller's address.</param>
    public async Task<ApiResponse> HandleAsync(string operation, JsonObject body, string? bearer, string clientKey) => operation switch
    {
        // Sign-ins wait for the database writer or the password workers; nothing holds the caller's thread meanwhile.
        "login-custom-id" => SignIn(await accounts.SignInWithCustomIdAsync(body.Text("customId"), body.Bool("createAccount") ?? false)),
        "register" => SignIn(await accounts.RegisterAsync(body.Text("email"), body.Text("password"))),
        "login-email" => SignIn(await accounts.SignInWithEmailAsync(body.Text("email"), body.Text("password"), clientKey)),
        "login-social" => SignIn(await accounts.SignInWithSocialTokenAsync(body.Text("accessToken"), body.Bool("createAccount") ?? false)),
        _ => Handle(operation, body, bearer, clientKey),
    };

    private ApiResponse Handle(string operation, JsonObject body, string? bearer, string clientKey)
    {
        string? caller = null;
        if (!Anonymous.Contains(operation))
        {
            caller = accounts.PlayerOf(bearer);
            // An unknown operation falls through to the not-found answer even without a ticket.
            // For the known ones caller is set from here on, which the switch arms rely on when
            // they write caller!.
            if (caller is null && IsKnown(operation)) return ApiResponse.Error(ServiceError.NotAuthenticated());
        }
        return operation switch
        {
            "recovery-email" => Done(accounts.SendRecoveryEmail(body.Text("email"))),
            "link-social" => Done(accounts.LinkSocialToken(caller!, body.Text("accessToken"), body.Bool("forceLink") ?? false)),
            "display-name" => Reply(accounts.SetDisplayName(caller!, body.Text("displayName")), name => new JsonObject { ["displayName"] = name }),
            "get-user-data" => Reply(userData.Read(caller!, body.Text("playerId") ?? caller), UserData),
            "update-user-data" => UpdateUserData(caller!, body),
            "friends" => ApiResponse.Json(200, new JsonObject { ["friends"] = Friends(caller!) }),
            "add-friend" => Done(friends.Add(caller!, body.Text("friendPlayerId"))),
            "remove-friend" => Done(friends.Remove(caller!, body.Text("friendPlayerId"))),
            "realtime-token" => ApiResponse.Json(200, new JsonObject { ["token"] = realtime.Issue(caller!, SessionTickets.KeyOf(bearer!)) }),
            "logout" => SignOut(bearer!),
            _ => ApiResponse.Error(ServiceError.NotFound(ErrorCodes.UnknownOperation, "Unknown backend operation.")),
        };
    }

    /// <summary>
    /// Must name each operation in Handle's switch that needs a ticket. One left out would reach
    /// its arm with a null caller when the ticket is missing or dead.
    /// </summary>
    private static bool IsKnown(string operation) => operation is "link-social" or "display-name" or "get-user-data" or "update-user-data"
        or "friends" or "add-friend" or "remove-friend" or "realtime-token" or "logout";

    private ApiResponse UpdateUserData(string caller, JsonObject body)
    {
        // A missing or null "data" is refused, while an empty object passes on to Write.
        if (body["data"] is not JsonObject data) return ApiResponse.Error(ServiceError.InvalidParams("\"data\" maps keys to texts."));
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, node) in data)
        {
            // The first value that is not a text refuses the whole request before Write is called,
            // so {"a":"1","b":2} stores nothing, not even "a".
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                return ApiResponse.Error(ServiceError.InvalidParams("Every user-data value is a text."));
            values[key] = v.GetValue<string>();
        }
        // An absent or null playerId gives null. One that is present but yields no text becomes an
        // empty string, so Write can tell it from an absent one.
        var target = body["playerId"] is null ? null : body.Text("playerId") ?? "";
        var permission = body.Text("permission");
        // A permission that is present but yields no text is refused here; otherwise it would
        // reach Write as null, just like an absent one.
        if (body["permission"] is not null && permission is null)
            return ApiResponse.Error(ServiceError.InvalidParams("The permission is \"public\" or \"private\"."));
        return Done(userData.Write(caller, target, values, permission));
    }

    private ApiResponse SignOut(string ticket)
    {
        // KeyOf gives the same key the realtime tokens were issued under, so ending the ticket
        // also revokes them and closes their connections. The answer is 200 even when the ticket
        // was no longer live.
        if (accounts.SignOut(ticket)) realtime.EndSession(SessionTickets.KeyOf(ticket));
        return ApiResponse.Json(200, new JsonObject());
    }

    private JsonArray Friends(string caller)
    {
        var list = new JsonArray();
        // The cast selects the Add overload that takes a node rather than the generic one.
        foreach (var f in friends.List(caller))
            list.Add((JsonNode)new JsonObject { ["friendPlayerId"] = f.FriendPlayerId, ["displayName"] = f.DisplayName, ["socialId"] = f.SocialId });
        return list;
    }

    /// <summary>
    /// Timestamps use the round-trip format "O", which keeps full precision and does not depend on
    /// the server's culture.
    /// </summary>
    private static JsonObject UserData(IReadOnlyDictionary<string, Storage.UserDataEntry> data)
    {
        var o = new JsonObject();
        foreach (var (key, entry) in data)
            o[key] = new JsonObject { ["value"] = entry.Value, ["permission"] = entry.Permission, ["lastUpdated"] = entry.LastUpdated.ToString("O") };
        return new JsonObject { ["data"] = o };
    }

    private static ApiResponse SignIn(Outcome<SignInResult> outcome) => Reply(outcome, r => new JsonObject
    {
        ["playerId"] = r.PlayerId, ["newlyCreated"] = r.NewlyCreated, ["sessionTicket"] = r.SessionTicket,
    });

    private static ApiResponse Done(Outcome<bool> outcome) => Reply(outcome, _ => new JsonObject());

    /// <summary>
    /// The body function runs only on success, so it may rely on a value being there.
    /// </summary>
    private static ApiResponse Reply<T>(Outcome<T> outcome, Func<T, JsonObject> body) =>
        outcome.IsSuccess ? ApiResponse.Json(200, body(outcome.Value!)) : ApiResponse.Error(outcome.Error!);
}
