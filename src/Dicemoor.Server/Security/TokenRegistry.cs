using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Dicemoor.Server.Security;

/// <summary>
/// Random bearer tokens mapped to an owner, each with an expiry. Only a hash of each token is kept,
/// so a memory dump or a log of this table never reveals a usable token.
/// A token may carry a tag (the key of the credential it was issued under) so that all of them can be revoked together.
/// </summary>
public sealed class TokenRegistry(TimeProvider time, TimeSpan lifetime)
{
    private readonly ConcurrentDictionary<string, (string Owner, string? Tag, DateTimeOffset Expires)> _byHash = new(StringComparer.Ordinal);

    public string Issue(string owner, string? tag = null)
    {
        PurgeExpired();
        var token = SecureTokens.New();
        _byHash[KeyOf(token)] = (owner, tag, time.GetUtcNow() + lifetime);
        return token;
    }

    /// <summary>The owner of a live token, or null for an unknown or expired one.</summary>
    public string? OwnerOf(string? token) => Find(token)?.Owner;

    /// <summary>The owner and tag of a live token, or null for an unknown or expired one.</summary>
    public (string Owner, string? Tag)? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        var key = KeyOf(token);
        if (!_byHash.TryGetValue(key, out var entry)) return null;
        if (entry.Expires <= time.GetUtcNow())
        {
            _byHash.TryRemove(key, out _);
            return null;
        }
        return (entry.Owner, entry.Tag);
    }

    /// <summary>Ends one token; false when it was not live.</summary>
    public bool Revoke(string? token) => Find(token) is not null && _byHash.TryRemove(KeyOf(token!), out _);

    public void RevokeAll(string owner)
    {
        foreach (var (key, entry) in _byHash)
            if (entry.Owner == owner) _byHash.TryRemove(key, out _);
    }

    public void RevokeTagged(string tag)
    {
        foreach (var (key, entry) in _byHash)
            if (entry.Tag == tag) _byHash.TryRemove(key, out _);
    }

    /// <summary>A stable, non-secret name of a token: its hash.</summary>
    public static string KeyOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private void PurgeExpired()
    {
        if (_byHash.Count < 1024) return;
        var now = time.GetUtcNow();
        foreach (var (key, entry) in _byHash)
            if (entry.Expires <= now) _byHash.TryRemove(key, out _);
    }
}
