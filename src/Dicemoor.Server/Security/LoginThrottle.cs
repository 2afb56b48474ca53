namespace Dicemoor.Server.Security;

/// <summary>
/// Failed sign-ins per account and per client address. After a few free failures each further one makes the
/// next attempt wait twice as long as the last; enough failures lock the key for a while. A refused attempt is
/// not checked and does not count. Thread-safe.
/// </summary>
public sealed class LoginThrottle(TimeProvider time, LoginThrottleRules rules)
{
    private const int MaxTracked = 100_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>How long the caller must wait before either key may try again; zero when it may try now.</summary>
    public TimeSpan WaitBefore(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            var until = DateTimeOffset.MinValue;
            foreach (var key in Keys(account, address))
                if (_entries.TryGetValue(key, out var e) && e.BlockedUntil > until) until = e.BlockedUntil;
            return until > now ? until - now : TimeSpan.Zero;
        }
    }

    public void Failed(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (_entries.Count >= MaxTracked) Purge(now);
            Count(AccountKey(account), rules.AccountLockAfter, now);
            Count(AddressKey(address), rules.AddressLockAfter, now);
        }
    }

    /// <summary>A correct password clears the account's failures; the address keeps its count, or one own account would reset it.</summary>
    public void Succeeded(string account)
    {
        lock (_gate) _entries.Remove(AccountKey(account));
    }

    private void Count(string key, int lockAfter, DateTimeOffset now)
    {
        if (!_entries.TryGetValue(key, out var e) || now - e.LastFailure > rules.LockDuration) e = new Entry(0, now, now);
        var failures = e.Failures + 1;
        var blockedUntil = now;
        if (failures >= lockAfter) blockedUntil = now + rules.LockDuration;
        else if (failures > rules.FreeFailures)
        {
            var delay = rules.FirstDelay * Math.Pow(2, Math.Min(failures - rules.FreeFailures - 1, 20));
            blockedUntil = now + (delay < rules.LockDuration ? delay : rules.LockDuration);
        }
        _entries[key] = new Entry(failures, now, blockedUntil);
    }

    private void Purge(DateTimeOffset now)
    {
        foreach (var (key, e) in _entries.ToList())
            if (now - e.LastFailure > rules.LockDuration && e.BlockedUntil <= now) _entries.Remove(key);
        // Under a spray of distinct keys, forget the oldest rather than grow without bound.
        if (_entries.Count >= MaxTracked)
            foreach (var key in _entries.OrderBy(kv => kv.Value.LastFailure).Take(MaxTracked / 10).Select(kv => kv.Key).ToList())
                _entries.Remove(key);
    }

    private static string AccountKey(string account) => "a:" + account;
    private static string AddressKey(string address) => "ip:" + address;
    private static string[] Keys(string account, string address) => [AccountKey(account), AddressKey(address)];

    private readonly record struct Entry(int Failures, DateTimeOffset LastFailure, DateTimeOffset BlockedUntil);
}

/// <summary>How hard <see cref="LoginThrottle"/> pushes back.</summary>
public sealed record LoginThrottleRules(int FreeFailures, TimeSpan FirstDelay, int AccountLockAfter, int AddressLockAfter, TimeSpan LockDuration);
