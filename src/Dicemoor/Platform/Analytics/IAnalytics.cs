/*
 * Turns each progression report into a small JSON object and posts it through the HTTP transport,
 * ignoring the outcome, so a caller never learns whether it arrived.
 */
using System.Text;
using System.Text.Json.Nodes;
using Dicemoor.Platform.Transport;

namespace Dicemoor.Platform.Analytics;

/// <summary>
/// Member names go out in lower case as the report's "status" (Complete is sent as "complete"), so
/// renaming one changes what the server receives.
/// </summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>The analytics service. Reports are fire-and-forget.</summary>
public interface IAnalytics
{
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression);
}

/// <summary>Sends reports to "{base}/api/analytics/events".</summary>
public class AnalyticsClient(IHttpTransport http, string baseAddress) : IAnalytics
{
    /// <summary>
    /// Trailing slashes are trimmed so that a base address with or without one gives the same URL,
    /// without a double slash.
    /// </summary>
    private readonly string _url = baseAddress.TrimEnd('/') + "/api/analytics/events";

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void ProgressionEvent(ProgressionStatus status, string progression)
    {
        var body = new JsonObject { ["name"] = progression, ["status"] = status.ToString().ToLowerInvariant(), ["version"] = progression };
        http.Send(new HttpCall("POST", _url, null, "application/json", Encoding.UTF8.GetBytes(body.ToJsonString())), _ => { });
    }
}
