using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Dicemoor.Server.Accounts;
using Dicemoor.Server.Config;
using Dicemoor.Server.Data;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Push;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;
using Dicemoor.Server.Social;
using Dicemoor.Server.Storage;
using Dicemoor.Server.Store;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Api;

/// <summary>
/// Every HTTP operation of the server, independent of the web host, so an in-process client
/// gets exactly the answers a socket client gets.
/// </summary>
public sealed class ApiRouter(
    BackendApi backend,
    SocialStandInApi social,
    AppSettingProvider appSettings,
    DatabaseValues database,
    ServiceRecords records,
    PushHub push,
    ServerSettings settings,
    TimeProvider time,
    ILogger<ApiRouter> log,
    StoreApi store)
{
    // Beyond the longest a sign-in may wait: the store's and the password workers' own limits end it first.
    private static readonly TimeSpan CallLimit = TimeSpan.FromMinutes(2);
    private static readonly ServiceError NotUtf8 = ServiceError.InvalidRequest("The body is not valid UTF-8 text.");

    private readonly ConcurrentDictionary<string, TokenBucket> _buckets = new(StringComparer.Ordinal);

    /// <summary>True for the requests that may compute a password hash, which a host runs on a few threads only.</summary>
    public static bool ChecksPassword(string method, string path) => method == "POST" && path is "/api/backend/login-email"
        or "/api/backend/register" or SocialStandInApi.Prefix + "accounts" or SocialStandInApi.Prefix + "login";

    /// <summary>True for the sign-ins that need no password hash (guests, returning social players).</summary>
    public static bool SignsIn(string method, string path) => method == "POST" && path is "/api/backend/login-custom-id" or "/api/backend/login-social";

    /// <summary>For callers that cannot wait asynchronously: the calling thread waits, and itself runs the rest of a sign-in once the store or a password check is done.</summary>
    public ApiResponse Handle(ApiRequest request) => CallerThreadPump.Run(() => HandleAsync(request), CallLimit);

    /// <summary>Every operation; sign-ins complete later without holding a thread, all else completes at once.</summary>
    public async Task<ApiResponse> HandleAsync(ApiRequest request)
    {
        if (!Allow(request.ClientKey)) return ApiResponse.Error(new ServiceError(429, ErrorCodes.RateLimited, "Too many requests; slow down."));
        if (request.Body.Length > settings.MaxHttpBodyBytes)
            return ApiResponse.Error(new ServiceError(413, ErrorCodes.RequestTooLarge, $"Bodies are limited to {settings.MaxHttpBodyBytes} bytes."));
        var path = request.Path;
        try
        {
            return (request.Method, path) switch
            {
                ("GET", "/health") => ApiResponse.Json(200, new JsonObject { ["status"] = "ok" }),
                ("GET", "/api/app-setting") => ApiResponse.JsonText(appSettings.AnswerJson()),
                ("POST", "/api/purchase-log") => PurchaseLog(request),
                ("POST", "/api/analytics/events") => WithJson(request, body => Done(records.LogAnalytics(body.Text("name"), body.Text("status"), body.Text("version")))),
                ("POST", "/api/push/publish") => Publish(request),
                (_, _) when StoreApi.Serves(path) => store.Handle(request),
                ("GET", _) when path.StartsWith("/api/database/", StringComparison.Ordinal) => DatabaseValue(Uri.UnescapeDataString(path["/api/database/".Length..])),
                ("POST", _) when path.StartsWith("/api/backend/", StringComparison.Ordinal) => await WithJsonAsync(request,
                    body => backend.HandleAsync(path["/api/backend/".Length..], body, Bearer(request), request.ClientKey)),
                (_, _) when path.StartsWith(SocialStandInApi.Prefix, StringComparison.Ordinal) => SocialStandIn(request),
                _ => ApiResponse.Error(ServiceError.NotFound(ErrorCodes.UnknownOperation, "No such endpoint.")),
            };
        }
        catch (StoreBusyException e)
        {
            log.LogWarning("Request {Method} {Path} refused: {Reason}", request.Method, path, e.Message);
            return ApiResponse.Error(ServiceError.Busy("The server is storing too much at once; try again shortly."));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault in one request must not take the server down; the message stays in the log only.
            log.LogError(e, "Request {Method} {Path} failed", request.Method, path);
            return ApiResponse.Error(new ServiceError(500, ErrorCodes.InternalError, "The server could not handle the request."));
        }
    }

    private ApiResponse SocialStandIn(ApiRequest request)
    {
        var rest = request.Path[SocialStandInApi.Prefix.Length..];
        if (request.Method == "GET") return social.Handle("GET", rest, request.Query, null, Bearer(request));
        return WithJson(request, body => social.Handle(request.Method, rest, request.Query, body, Bearer(request)));
    }

    private ApiResponse PurchaseLog(ApiRequest request)
    {
        if (request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) != true)
            return ApiResponse.Error(ServiceError.InvalidRequest("The purchase log is a form post."));
        if (!JsonWire.TryDecodeUtf8(request.Body, out var form)) return ApiResponse.Error(NotUtf8);
        return Done(records.LogPurchase(FormAndQuery.Parse(form)));
    }

    private ApiResponse DatabaseValue(string key)
    {
        var value = database.Read(key);
        return value is null
            ? ApiResponse.Error(ServiceError.NotFound("ValueNotFound", "The database has no such value."))
            : ApiResponse.Json(200, new JsonObject { ["key"] = key, ["value"] = value });
    }

    private ApiResponse Publish(ApiRequest request)
    {
        if (string.IsNullOrEmpty(settings.PushOperatorKey) || request.OperatorKey is null
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(request.OperatorKey), Encoding.UTF8.GetBytes(settings.PushOperatorKey)))
            return ApiResponse.Error(ServiceError.NotAuthorized("Publishing needs the operator key."));
        return WithJson(request, body =>
        {
            var topic = body.Text("topic");
            if (!InputRules.IsPlainText(topic, 64)) return ApiResponse.Error(ServiceError.InvalidParams("A topic has 1 to 64 printable characters."));
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            if (body["data"] is JsonObject d)
                foreach (var (k, v) in d) data[k] = v?.ToString() ?? "";
            var delivered = push.Publish(new PushMessage(topic!, body.Text("title"), body.Text("body"), data));
            return ApiResponse.Json(200, new JsonObject { ["delivered"] = delivered });
        });
    }

    private static ApiResponse WithJson(ApiRequest request, Func<JsonObject, ApiResponse> handle) =>
        ParseBody(request, out var body) is { } refused ? refused : handle(body!);

    private static async Task<ApiResponse> WithJsonAsync(ApiRequest request, Func<JsonObject, Task<ApiResponse>> handle) =>
        ParseBody(request, out var body) is { } refused ? refused : await handle(body!);

    /// <summary>The refusal of a body that is not one JSON object in UTF-8, or null with the object.</summary>
    private static ApiResponse? ParseBody(ApiRequest request, out JsonObject? body)
    {
        body = null;
        // Replacing bad bytes would let two different texts name the same account.
        if (!JsonWire.TryDecodeUtf8(request.Body, out var text)) return ApiResponse.Error(NotUtf8);
        body = text.Length == 0 ? new JsonObject() : JsonWire.ParseObject(text);
        return body is null ? ApiResponse.Error(ServiceError.InvalidRequest("The body is not one JSON object.")) : null;
    }

    private static ApiResponse Done(Outcome<bool> outcome) =>
        outcome.IsSuccess ? ApiResponse.Json(200, new JsonObject()) : ApiResponse.Error(outcome.Error!);

    private static string? Bearer(ApiRequest request) =>
        request.Authorization is { } a && a.StartsWith("Bearer ", StringComparison.Ordinal) ? a["Bearer ".Length..].Trim() : null;

    private bool Allow(string clientKey)
    {
        var bucket = _buckets.GetOrAdd(clientKey, _ => new TokenBucket(time, settings.HttpRequestsPerSecond, settings.HttpBurst));
        lock (bucket) return bucket.TryTake();
    }
}
