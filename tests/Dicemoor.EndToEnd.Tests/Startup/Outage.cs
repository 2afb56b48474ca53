/*
 * Makes chosen requests fail while a shared switch is on and passes them to the real service once
 * it is off. Each public method returns a copy of the given services with one member replaced by a
 * private decorator that holds the real member, this switch and the host's main-thread queue. The
 * decorators read the switch at every request, so a running game recovers without being rebuilt.
 * Failures go through the queue instead of being called back in place.
 */
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Threading;
using Dicemoor.Platform;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Cloud;
using Dicemoor.Platform.Web;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>One part of the server that fails while <see cref="On"/>, as a device sees it; the test ends it by switching it off.</summary>
public sealed class Outage
{
    /// <summary>
    /// Looked at when a request is made: a failure already queued is still delivered after this
    /// turns false.
    /// </summary>
    public bool On { get; set; } = true;

    /// <summary>The server does not answer: its health check and database fail (the first things the start-up asks).</summary>
    public PlatformServices ServerDown(PlatformServices s, HeadlessHost host) => s with { Cloud = new DownCloud(s.Cloud, this, host.App.MainThread) };

    /// <summary>The configuration request fails.</summary>
    public PlatformServices ConfigurationFails(PlatformServices s, HeadlessHost host) => s with { Web = new FailingWeb(s.Web, this, host.App.MainThread) };

    /// <summary>The realtime token request fails.</summary>
    public PlatformServices TokenFails(PlatformServices s, HeadlessHost host) => s with { Backend = new FailingToken(s.Backend, this, host.App.MainThread) };

    private sealed class DownCloud(IPushAndDatabase inner, Outage outage, MainThreadQueue queue) : IPushAndDatabase
    {
        private static readonly CloudError Refused = new(null, "Connection refused");

        /// <summary>
        /// Both events add and remove handlers on the inner service, so no handler list is kept
        /// here and the outage leaves them alone.
        /// </summary>
        public event Action<PushMessage>? MessageReceived { add => inner.MessageReceived += value; remove => inner.MessageReceived -= value; }
        public event Action<string>? TokenReceived { add => inner.TokenReceived += value; remove => inner.TokenReceived -= value; }

        public void CheckAndFixDependencies(Action<CloudDependencyStatus> done)
        {
            if (outage.On) queue.Post(() => done(CloudDependencyStatus.UnavailableOther));
            else inner.CheckAndFixDependencies(done);
        }

        public void GetValue(string key, Action<CloudValueResult> done)
        {
            if (outage.On) queue.Post(() => done(new CloudValueResult(CloudTaskStatus.Faulted, null, [Refused])));
            else inner.GetValue(key, done);
        }

        public void Subscribe(string topic, Action<CloudTaskResult> done) => inner.Subscribe(topic, done);
        public void RequestPermission(Action<CloudTaskResult> done) => inner.RequestPermission(done);
    }

    private sealed class FailingWeb(IWebRequests inner, Outage outage, MainThreadQueue queue) : IWebRequests
    {
        public void Get(string url, Action<WebResult> done)
        {
            // Just Get fails; PostForm goes to the inner service even during the outage.
            if (outage.On) queue.Post(() => done(new WebResult(false, 503, "", "HTTP/1.1 503")));
            else inner.Get(url, done);
        }

        public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<WebResult> done) => inner.PostForm(url, fields, done);
    }

    /// <summary>
    /// Overrides the token request alone and leaves the other calls to the forwarding base, so a
    /// start-up gets as far as the token before it fails.
    /// </summary>
    private sealed class FailingToken(IGameBackend inner, Outage outage, MainThreadQueue queue) : ForwardingBackend(inner)
    {
        public override void GetRealtimeToken(string applicationId, Action<string> success, Action<BackendError> error)
        {
            if (outage.On) queue.Post(() => error(new BackendError("ServiceUnavailable", "The realtime service is unavailable", 503)));
            else Inner.GetRealtimeToken(applicationId, success, error);
        }
    }
}
