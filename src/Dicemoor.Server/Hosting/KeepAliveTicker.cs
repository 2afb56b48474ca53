using System.Collections.Concurrent;

namespace Dicemoor.Server.Hosting;

/// <summary>
/// Sends a keep-alive on every tracked socket that has sent nothing for the interval, from one timer for all of
/// them rather than one per connection.
/// </summary>
internal sealed class KeepAliveTicker : IDisposable
{
    private readonly ConcurrentDictionary<PipeSocketLink, byte> _links = new();
    private readonly TimeSpan _interval;
    private readonly ITimer _timer;

    public KeepAliveTicker(TimeSpan interval, TimeProvider time)
    {
        _interval = interval;
        // A quarter of the interval between looks: no socket stays quiet much past it.
        _timer = time.CreateTimer(_ => Tick(), null, interval / 4, interval / 4);
    }

    /// <summary>Keeps <paramref name="link"/> alive until the result is disposed.</summary>
    public IDisposable Track(PipeSocketLink link)
    {
        _links.TryAdd(link, 0);
        return new Tracked(_links, link);
    }

    private void Tick()
    {
        foreach (var (link, _) in _links)
            if (link.QuietFor(_interval)) link.SendKeepAlive();
    }

    public void Dispose() => _timer.Dispose();

    private sealed class Tracked(ConcurrentDictionary<PipeSocketLink, byte> links, PipeSocketLink link) : IDisposable
    {
        public void Dispose() => links.TryRemove(link, out _);
    }
}
