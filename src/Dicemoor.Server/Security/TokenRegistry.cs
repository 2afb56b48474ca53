using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Dicemoor.Server.Security;

/// <summary>
/// Random bearer tokens mapped to an owner, each with an expiry. Only a hash of each token is kept,
/// so a memory dump or a log of this table never reveals a usable token.
/// </summary>
public sealed class TokenRegistry(TimeProvider time, TimeSpan lifetime)
{
    private readonly ConcurrentDictionary<string, (string Owner, DateTimeOffset Expires)> _byHash = new(StringComparer.Ordinal);

    public string Issue(string owner)
    {
        PurgeExpired();
        var token = SecureTokens.New();
        _byHash[HashOf(token)] = (owner, time.GetUtcNow() + lifetime);
        return token;
    }

    /// <summary>The owner of a live token, or null for an unknown or expired one.</summary>
    public string? OwnerOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        var key = HashOf(token);
        if (!_byHash.TryGetValue(key, out var entry)) return null;
        if (entry.Expires <= time.GetUtcNow())
        {
            _byHash.TryRemove(key, out _);
            return null;
        }
        return entry.Owner;
    }

    public void RevokeAll(string owner)
    {
        foreach (var (key, entry) in _byHash)
            if (entry.Owner == owner) _byHash.TryRemove(key, out _);
    }

    private void PurgeExpired()
    {
        if (_byHash.Count < 1024) return;
        var now = time.GetUtcNow();
        foreach (var (key, entry) in _byHash)
            if (entry.Expires <= now) _byHash.TryRemove(key, out _);
    }

    private static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
