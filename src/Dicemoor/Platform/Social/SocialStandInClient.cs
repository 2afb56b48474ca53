/*
 * Signs a person in to the social network and carries graph queries, app requests and link shares
 * to it over HTTP, turning each JSON reply into a result record. Login loops between the prompt
 * and the server until it succeeds, is cancelled or fails in a way the person cannot correct. The
 * token from a successful login is the state the other calls share, sent as their bearer. Results
 * decided without a request are posted to the main-thread queue, while HTTP replies already arrive
 * on that thread.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Transport;

namespace Dicemoor.Platform.Social;

/// <summary>Client of the server's social-network stand-in ("{base}/social-standin/...").</summary>
public class SocialStandInClient(IHttpTransport http, string baseAddress, ISocialLoginPrompt prompt, MainThreadQueue queue) : ISocialNetwork
{
    private readonly string _base = baseAddress.TrimEnd('/') + "/social-standin/";

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken is not null;
    public SocialAccessToken? CurrentAccessToken { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        // Set before the post, so the callback already sees the client as initialised.
        IsInitialized = true;
        queue.Post(onInitComplete);
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
        Ask(permissions, callback, null);

    // A refused answer (a taken name, a wrong password) is asked again with the reason; each try is the person's own.
    private void Ask(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback, string? refusal) =>
        prompt.Ask(permissions, credentials =>
        {
            // Cancelling ends the loop; posting keeps the callback from running inside the
            // prompt's own call.
            if (credentials is null)
            {
                queue.Post(() => callback(new SocialLoginResult(true, null, null)));
                return;
            }
            var body = new JsonObject { ["name"] = credentials.Name, ["password"] = credentials.Password, ["create"] = credentials.CreateAccount };
            http.Send(new HttpCall("POST", _base + "login", null, "application/json", Encoding.UTF8.GetBytes(body.ToJsonString())), reply =>
            {
                var answer = Parse(reply.Text);
                if (reply.IsSuccess && answer is not null)
                {
                    CurrentAccessToken = new SocialAccessToken(Text(answer, "accessToken") ?? "", Text(answer, "userId") ?? "");
                    callback(new SocialLoginResult(false, null, CurrentAccessToken));
                }
                else if (reply.NetworkError is null && reply.Status is >= 400 and < 500 && Text(answer, "message") is { } reason)
                {
                    Ask(permissions, callback, reason);
                }
                else
                {
                    // The most specific reason wins: the network error, then the server's message,
                    // then the bare status.
                    callback(new SocialLoginResult(false, reply.NetworkError ?? Text(answer, "message") ?? $"HTTP {reply.Status}", null));
                }
            });
        }, refusal);

    /// <summary>
    /// Drops the token on this side only; no request is sent.
    /// </summary>
    public void LogOut() => CurrentAccessToken = null;

    public void GraphGet(string query, Action<GraphResult> callback)
    {
        if (CurrentAccessToken is null)
        {
            queue.Post(() => callback(new GraphResult("not logged in", "", null)));
            return;
        }
        http.Send(new HttpCall("GET", _base + "graph/" + query.TrimStart('/'), CurrentAccessToken.TokenString), reply =>
        {
            // Success needs a JSON object as well as a 2xx status: a 200 with unreadable text
            // gives the error "HTTP 200".
            var json = Parse(reply.Text);
            callback(reply.IsSuccess && json is not null
                ? new GraphResult(null, reply.Text, json)
                : new GraphResult(reply.NetworkError ?? Text(json, "message") ?? $"HTTP {reply.Status}", reply.Text, json));
        });
    }

    /// <summary>
    /// The result names the full recipient list on success and an empty one on error; the server's
    /// answer supplies only the request id.
    /// </summary>
    public void AppRequest(string message, IReadOnlyList<string> to, Action<AppRequestResult> callback) =>
        Post("app-requests", new JsonObject { ["message"] = message, ["to"] = new JsonArray(to.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()) },
            (answer, error) => callback(new AppRequestResult(false, error, answer?.ToJsonString() ?? "", Text(answer, "request"), error is null ? to : [])));

    public void ShareLink(string link, string title, string description, string? photoUrl, Action<ShareResult> callback) =>
        Post("shares", new JsonObject { ["link"] = link, ["title"] = title, ["description"] = description, ["photo"] = photoUrl },
            (answer, error) => callback(new ShareResult(false, error, answer?.ToJsonString() ?? "", Text(answer, "postId"))));

    /// <summary>
    /// Unlike a graph query, this is sent without a bearer when nobody is logged in, leaving the
    /// answer to the server. A 2xx counts as success even if its body is no JSON object; the
    /// callers then report an empty raw result and a null id.
    /// </summary>
    private void Post(string path, JsonObject body, Action<JsonObject?, string?> done) =>
        http.Send(new HttpCall("POST", _base + path, CurrentAccessToken?.TokenString, "application/json", Encoding.UTF8.GetBytes(body.ToJsonString())), reply =>
        {
            var json = Parse(reply.Text);
            if (reply.IsSuccess) done(json, null);
            else done(json, reply.NetworkError ?? Text(json, "message") ?? $"HTTP {reply.Status}");
        });

    private static JsonObject? Parse(string text) => JsonFields.Parse(text);

    private static string? Text(JsonObject? o, string name) => JsonFields.Text(o, name);
}
