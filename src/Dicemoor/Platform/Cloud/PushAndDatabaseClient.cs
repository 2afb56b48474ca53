/*
 * Reads database values and the server's health over HTTP, and keeps one push connection for topic
 * subscriptions and incoming messages. Subscribe opens that connection on demand, files its
 * callback under the topic and sends the request. OnMessage completes the waiting callbacks when
 * the answer comes, and the closing handler fails those still unanswered. The shared state has no
 * lock, so Subscribe and the transport's callbacks have to run on the same thread.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Transport;

namespace Dicemoor.Platform.Cloud;

/// <summary>Database values over HTTP ("{base}/api/database/{key}"), push topics over the push connection.</summary>
public class PushAndDatabaseClient(IHttpTransport http, IRealtimeTransportFactory transports, string baseAddress, MainThreadQueue queue) : IPushAndDatabase
{
    private readonly string _base = baseAddress.TrimEnd('/');
    /// <summary>
    /// Callbacks still waiting for an answer, by exact topic name; a topic leaves the table once it
    /// is answered.
    /// </summary>
    private readonly Dictionary<string, List<Action<CloudTaskResult>>> _pendingSubscriptions = new(StringComparer.Ordinal);
    /// <summary>
    /// Null before the first Subscribe and again after the connection closes.
    /// </summary>
    private IRealtimeTransport? _push;

    public event Action<PushMessage>? MessageReceived;
    public event Action<string>? TokenReceived;

    /// <summary>
    /// Asks only for the server's health and repairs nothing; a reply without success gives
    /// UnavailableOther.
    /// </summary>
    public void CheckAndFixDependencies(Action<CloudDependencyStatus> done) =>
        http.Send(new HttpCall("GET", _base + "/health"), reply => done(reply.IsSuccess ? CloudDependencyStatus.Available : CloudDependencyStatus.UnavailableOther));

    public void Subscribe(string topic, Action<CloudTaskResult> done)
    {
        EnsurePush();
        // Recorded before the request goes out, so the answer finds its entry. Two calls for one
        // topic send two requests but share a list: the first answer completes both callbacks, and
        // a second answer naming that topic finds no entry and is ignored.
        if (!_pendingSubscriptions.TryGetValue(topic, out var waiting)) _pendingSubscriptions[topic] = waiting = [];
        waiting.Add(done);
        _push!.Send(new JsonObject { ["op"] = "subscribe", ["topic"] = topic }.ToJsonString());
    }

    // A desktop needs no permission for messages shown inside the game.
    public void RequestPermission(Action<CloudTaskResult> done) => queue.Post(() => done(new CloudTaskResult(CloudTaskStatus.Completed, [])));

    /// <summary>
    /// Escaping keeps the key a single path segment: "a/b" becomes "a%2Fb".
    /// </summary>
    public void GetValue(string key, Action<CloudValueResult> done) =>
        http.Send(new HttpCall("GET", $"{_base}/api/database/{Uri.EscapeDataString(key)}"), reply =>
        {
            var json = Parse(reply.Text);
            // A string is returned without its quotes and other values as JSON text, so 5 gives
            // "5". A missing or JSON null value ends as Faulted even when the status is a success.
            if (reply.IsSuccess && json?["value"] is JsonNode value)
                done(new CloudValueResult(CloudTaskStatus.Completed, value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString(), []));
            else
                done(new CloudValueResult(CloudTaskStatus.Faulted, null,
                    [new CloudError(Text(json, "error"), reply.NetworkError ?? Text(json, "message") ?? $"HTTP {reply.Status}")]));
        });

    private void EnsurePush()
    {
        if (_push is not null) return;
        var push = transports.Create(RealtimeEndpoint.Push);
        _push = push;
        push.Open(OnMessage, reason =>
        {
            // Clearing the field lets the next Subscribe open a new connection; nothing reconnects
            // from here.
            _push = null;
            foreach (var waiting in _pendingSubscriptions.Values)
                foreach (var done in waiting) done(new CloudTaskResult(CloudTaskStatus.Faulted, [new CloudError(null, reason)]));
            _pendingSubscriptions.Clear();
        });
    }

    private void OnMessage(string text)
    {
        if (Parse(text) is not { } m) return;
        switch (Text(m, "op"))
        {
            case "registered":
                TokenReceived?.Invoke(Text(m, "token") ?? "");
                break;
            case "subscribed" or "error":
                var topic = Text(m, "topic");
                // An answer may lack its topic. A pending one is then taken instead, which is
                // exact while only one is waiting.
                var key = topic ?? _pendingSubscriptions.Keys.FirstOrDefault();
                // The entry is removed before its callbacks run, so a callback may subscribe to
                // the same topic again and starts a fresh list.
                if (key is null || !_pendingSubscriptions.Remove(key, out var waiting)) break;
                var result = Text(m, "op") == "subscribed"
                    ? new CloudTaskResult(CloudTaskStatus.Completed, [])
                    : new CloudTaskResult(CloudTaskStatus.Faulted, [new CloudError(Text(m, "code"), Text(m, "message") ?? "")]);
                foreach (var done in waiting) done(result);
                break;
            case "message":
                var data = new Dictionary<string, string>(StringComparer.Ordinal);
                // Values are flattened to text: 5 becomes "5" and null becomes "".
                foreach (var (k, v) in m["data"] as JsonObject ?? []) data[k] = v?.ToString() ?? "";
                MessageReceived?.Invoke(new PushMessage(Text(m, "from") ?? "", Text(m, "title"), Text(m, "body"), Text(m, "channelId"), Text(m, "link"), data));
                break;
        }
    }

    private static JsonObject? Parse(string text) => JsonFields.Parse(text);

    private static string? Text(JsonObject? o, string name) => JsonFields.Text(o, name);
}
