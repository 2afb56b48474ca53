/*
 * Bounds how often a caller may act, with no timer: each TryTake first credits the time since the
 * previous call, then spends one token or refuses.
 */
namespace Dicemoor.Server.Security;

/// <summary>Rate limit of one client: refills <c>ratePerSecond</c>, holds at most <c>burst</c>. Not thread-safe; one per connection.</summary>
public sealed class TokenBucket
{
    private readonly TimeProvider _time;
    private readonly double _rate;
    private readonly double _burst;
    private double _tokens;
    private long _last;

    public TokenBucket(TimeProvider time, double ratePerSecond, double burst)
    {
        _time = time;
        _rate = ratePerSecond;
        _burst = burst;
        _tokens = burst;
        _last = time.GetTimestamp();
    }

    public bool TryTake()
    {
        var now = _time.GetTimestamp();
        // Fractions are kept, so refused calls lose nothing: at 2 per second, 0.25 s adds 0.5
        // tokens.
        _tokens = Math.Min(_burst, _tokens + _time.GetElapsedTime(_last, now).TotalSeconds * _rate);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
