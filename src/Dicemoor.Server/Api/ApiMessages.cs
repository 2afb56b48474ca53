/*
 * Carries requests and answers between the host and the server logic as plain records, with bodies
 * as raw bytes and answers encoded as UTF-8 JSON.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Dicemoor.Server.Api;

/// <summary>An HTTP request as the server logic sees it, whoever carried it.</summary>
public sealed record ApiRequest(
    string Method,
    string Path,
    string Query,
    string? Authorization,
    string? ContentType,
    byte[] Body,
    string ClientKey,
    string? OperatorKey = null);

public sealed record ApiResponse(int Status, string ContentType, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);

    public static ApiResponse Json(int status, JsonNode body) =>
        new(status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(body.ToJsonString()));

    /// <summary>
    /// The text is sent as it stands, without parsing, so the caller must supply valid JSON.
    /// </summary>
    public static ApiResponse JsonText(string json) => new(200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(json));

    public static ApiResponse Error(ServiceError error)
    {
        var body = new JsonObject { ["error"] = error.Code, ["message"] = error.Message };
        // The field appears only when a wait is set: a lockout of 13 s gives status 429 with
        // "retryAfter": 13.
        if (error.RetryAfterSeconds is { } seconds) body["retryAfter"] = seconds;
        return Json(error.Status, body);
    }
}
