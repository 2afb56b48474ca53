/*
 * Answers the store's status and order requests and gives an operator the analytics counts. Serves
 * tells whether a path belongs here, and Handle picks the action by method and path. Orders are
 * validated and then issued by StoreOrders; counts are computed from the stored events on every
 * request.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Dicemoor.Server.Accounts;
using Dicemoor.Server.Api;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Storage;

namespace Dicemoor.Server.Store;

/// <summary>
/// The purchase store's stand-in ("/api/store/…": its status and its orders) and the operator's view of the
/// analytics events, counted per app version.
/// </summary>
public sealed class StoreApi(StoreOrders orders, IRecordStore records, ServerSettings settings)
{
    public const string Prefix = "/api/store/";
    public const string AnalyticsCountsPath = "/api/analytics/counts";
    public const int MaxProductId = 64;
    public const int MaxUserId = 64;

    /// <summary>
    /// Accepts any path under the prefix, known or not; Handle answers the unknown ones with an
    /// error.
    /// </summary>
    public static bool Serves(string path) => path.StartsWith(Prefix, StringComparison.Ordinal) || path == AnalyticsCountsPath;

    /// <summary>
    /// Method and path must both match exactly, so a GET on orders ends in the same not-found error
    /// as an unknown path.
    /// </summary>
    public ApiResponse Handle(ApiRequest request) => (request.Method, request.Path) switch
    {
        ("GET", Prefix + "status") => ApiResponse.Json(200, new JsonObject { ["status"] = "open" }),
        ("POST", Prefix + "orders") => IssueOrder(request),
        ("GET", AnalyticsCountsPath) => AnalyticsCounts(request),
        _ => ApiResponse.Error(ServiceError.NotFound(ErrorCodes.UnknownOperation, "No such endpoint.")),
    };

    private ApiResponse IssueOrder(ApiRequest request)
    {
        // A prefix match lets parameters such as "; charset=utf-8" through. Comparing with true
        // also refuses a missing content type, where the result is null.
        if (request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) != true)
            return ApiResponse.Error(ServiceError.InvalidRequest("An order is a form post."));
        if (!JsonWire.TryDecodeUtf8(request.Body, out var text))
            return ApiResponse.Error(ServiceError.InvalidRequest("The body is not valid UTF-8 text."));
        var form = FormAndQuery.Parse(text);
        var productId = form.GetValueOrDefault("product_id");
        var userId = form.GetValueOrDefault("user_id") ?? "";
        // The user_id may be missing or empty, but product_id may not; the productId! below relies
        // on this check having refused null.
        if (!InputRules.IsPlainText(productId, MaxProductId) || userId.Length > MaxUserId || userId.Any(char.IsControl))
            return ApiResponse.Error(ServiceError.InvalidParams(
                $"An order names a product_id of 1 to {MaxProductId} printable characters and a user_id of at most {MaxUserId}."));
        var order = orders.Issue(productId!, userId);
        return ApiResponse.Json(200, new JsonObject { ["orderId"] = order.OrderId, ["productId"] = order.ProductId });
    }

    private ApiResponse AnalyticsCounts(ApiRequest request)
    {
        // An unset operator key closes the endpoint to everybody, and the null checks must precede
        // GetBytes. FixedTimeEquals keeps the response time from showing how many leading bytes of
        // a guess were right.
        if (string.IsNullOrEmpty(settings.PushOperatorKey) || request.OperatorKey is null
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(request.OperatorKey), Encoding.UTF8.GetBytes(settings.PushOperatorKey)))
            return ApiResponse.Error(ServiceError.NotAuthorized("Reading the analytics needs the operator key."));
        var versions = new JsonObject();
        // Loads all events and groups them in memory, so the cost grows with the table. Ordinal
        // sorting keeps the output order stable across server cultures.
        foreach (var byVersion in records.AnalyticsEvents().GroupBy(e => e.Version).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            // Example: events 1.0/ok, 1.0/fail, 1.0/ok and 1.1/ok give
            // {"1.0":{"fail":1,"ok":2},"1.1":{"ok":1}}. A status that did not occur in a version
            // is left out, not shown as 0.
            var statuses = new JsonObject();
            foreach (var byStatus in byVersion.GroupBy(e => e.Status).OrderBy(g => g.Key, StringComparer.Ordinal))
                statuses[byStatus.Key] = byStatus.Count();
            versions[byVersion.Key] = statuses;
        }
        return ApiResponse.Json(200, new JsonObject { ["versions"] = versions });
    }
}
