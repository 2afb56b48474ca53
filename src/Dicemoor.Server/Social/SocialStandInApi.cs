/*
 * Turns HTTP requests into calls on SocialStandIn, and the outcomes into JSON or PNG responses.
 * Handle tries its routes in order: sign-in and pictures need no token, and whatever follows them
 * runs as the user found for the bearer token. Graph answers the read paths, and the picture links
 * it builds lead back to the pictures route in Handle. A ServiceError from SocialStandIn is passed
 * on as it is.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dicemoor.Server.Api;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Social;

/// <summary>HTTP face of the social-network stand-in, everything under /social-standin/.</summary>
public sealed partial class SocialStandInApi(SocialStandIn social, Func<string> baseAddress)
{
    public const string Prefix = "/social-standin/";

    public ApiResponse Handle(string method, string rest, string query, JsonObject? body, string? bearer)
    {
        if (method == "POST" && rest is "login" or "accounts")
        {
            // Posting to accounts means create; login creates only when the body's create is true.
            var outcome = social.SignIn(body?.Text("name"), body?.Text("password"), createAccount: rest == "accounts" || (body?.Bool("create") ?? false));
            return outcome.IsSuccess
                ? ApiResponse.Json(200, new JsonObject { ["userId"] = outcome.Value!.UserId, ["accessToken"] = outcome.Value.AccessToken, ["newlyCreated"] = outcome.Value.NewlyCreated })
                : ApiResponse.Error(outcome.Error!);
        }
        if (method == "GET" && rest.StartsWith("pictures/", StringComparison.Ordinal) && rest.EndsWith(".png", StringComparison.Ordinal))
        {
            // "pictures/sn12.png" leaves "sn12". The prefix ends in a slash, so it cannot overlap
            // the suffix and the range is never negative.
            var userId = rest["pictures/".Length..^".png".Length];
            if (social.Account(userId) is null) return ApiResponse.Error(ServiceError.NotFound(ErrorCodes.AccountNotFound, "No such picture."));
            // A missing or unreadable size means 200; Png clamps the others, so size=9999 draws
            // 512 pixels.
            var size = int.TryParse(FormAndQuery.Parse(query).GetValueOrDefault("size"), CultureInfo.InvariantCulture, out var s) ? s : 200;
            return new ApiResponse(200, "image/png", PictureGenerator.Png(userId, size));
        }

        // Tokens travel only in the Authorization header, so they never land in request-path logs.
        var me = social.UserOfToken(bearer);
        if (me is null) return ApiResponse.Error(new ServiceError(401, ErrorCodes.InvalidSocialToken, "The access token is unknown or expired."));
        return (method, rest) switch
        {
            ("GET", _) when rest.StartsWith("graph/", StringComparison.Ordinal) => Graph(me, rest["graph/".Length..], query),
            ("POST", "friends") => Done(social.AddFriend(me, body?.Text("friendUserId"))),
            ("POST", "app-requests") => AppRequest(me, body),
            ("POST", "shares") => Share(me, body),
            _ => ApiResponse.Error(ServiceError.NotFound(ErrorCodes.UnknownOperation, "Unknown stand-in operation.")),
        };
    }

    private ApiResponse Graph(string me, string path, string query)
    {
        var fields = FormAndQuery.Parse(query).GetValueOrDefault("fields") ?? "id,name";
        // Not null as long as tokens come from SignIn, which issues them for stored accounts;
        // ISocialStandInStore has no way to delete one.
        var account = social.Account(me)!;
        switch (path.Trim('/'))
        {
            case "me":
                var answer = new JsonObject { ["id"] = account.UserId };
                // This is a substring test: "id" leaves the name out, while "id,first_name" brings
                // it in.
                if (fields.Contains("name", StringComparison.Ordinal)) answer["name"] = account.Name;
                if (PictureSize(fields, 50) is { } size) answer["picture"] = Picture(account.UserId, size);
                return ApiResponse.Json(200, answer);
            case "me/invitable_friends":
                // A missing or unreadable limit means 25; others are held to 1 to 5000, so 0 still
                // returns one friend if there is one.
                var limit = int.TryParse(FormAndQuery.Parse(query).GetValueOrDefault("limit"), CultureInfo.InvariantCulture, out var l) ? Math.Clamp(l, 1, 5000) : 25;
                var data = new JsonArray();
                foreach (var friend in social.InvitableFriends(me).Take(limit))
                {
                    var entry = new JsonObject { ["id"] = friend.UserId, ["name"] = friend.Name };
                    if (PictureSize(fields, 50) is { } s) entry["picture"] = Picture(friend.UserId, s);
                    data.Add((JsonNode)entry); // the JsonNode overload: the generic one would need code made at run time
                }
                return ApiResponse.Json(200, new JsonObject { ["data"] = data, ["paging"] = new JsonObject() });
            default:
                return ApiResponse.Error(ServiceError.NotFound(ErrorCodes.UnknownOperation, "Unknown graph path."));
        }
    }

    /// <summary>
    /// The base address is asked for with each link, so a link follows its current value; trimming
    /// prevents a double slash before Prefix.
    /// </summary>
    private JsonObject Picture(string userId, int size) => new()
    {
        ["data"] = new JsonObject
        {
            ["url"] = $"{baseAddress().TrimEnd('/')}{Prefix}pictures/{Uri.EscapeDataString(userId)}.png?size={size}",
            ["width"] = size, ["height"] = size, ["is_silhouette"] = false,
        },
    };

    /// <summary>
    /// Null means that no picture was asked for. "picture.width(100)" gives 100, "picture.width(9)"
    /// is raised to 16, and a plain "picture" takes the fallback.
    /// </summary>
    private static int? PictureSize(string fields, int fallback)
    {
        if (!fields.Contains("picture", StringComparison.Ordinal)) return null;
        var match = WidthPattern().Match(fields);
        // The pattern takes at most four digits, so the number cannot overflow; width(12345) does
        // not match and gets the fallback.
        return match.Success ? Math.Clamp(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), PictureGenerator.MinSize, PictureGenerator.MaxSize) : fallback;
    }

    private ApiResponse AppRequest(string me, JsonObject? body)
    {
        // Without a body the list is empty, which RecordAppRequest refuses, so no check is needed
        // here.
        var to = body?.Texts("to", 50) ?? [];
        var outcome = social.RecordAppRequest(me, body?.Text("message"), to);
        return outcome.IsSuccess
            ? ApiResponse.Json(200, new JsonObject { ["request"] = outcome.Value!.Id, ["to"] = new JsonArray(to.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()) })
            : ApiResponse.Error(outcome.Error!);
    }

    private ApiResponse Share(string me, JsonObject? body)
    {
        var outcome = social.RecordShare(me, body?.Text("link"), body?.Text("title"));
        return outcome.IsSuccess ? ApiResponse.Json(200, new JsonObject { ["postId"] = outcome.Value!.Id }) : ApiResponse.Error(outcome.Error!);
    }

    /// <summary>
    /// Success carries no data of its own, so the answer is an empty object.
    /// </summary>
    private static ApiResponse Done(Outcome<bool> outcome) =>
        outcome.IsSuccess ? ApiResponse.Json(200, new JsonObject()) : ApiResponse.Error(outcome.Error!);

    [GeneratedRegex(@"picture\.width\((\d{1,4})\)")]
    private static partial Regex WidthPattern();
}
