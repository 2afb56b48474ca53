using System.Security.Cryptography;
using System.Text;

namespace Dicemoor.Server.Security;

/// <summary>
/// Random bearer tokens mapped to an owner, each with an expiry. Only a hash of each token is kept,
/// so a memory dump or a log of this table never reveals a usable token.
/// A token may carry a tag (the key of the credential it was issued under) so that all of them can be revoked together.
/// Issuing, finding and revoking cost the same however many tokens are live.
/// </summary>
public sealed class TokenRegistry(TimeProvider time, TimeSpan lifetime)
{
    // Each issue drops a few expired tokens, more than it adds, so the table never holds many dead ones for long.
    private const int ExpiredDropsPerIssue = 4;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _byHash = new(StringComparer.Ordinal);
    // Every token of this registry lives equally long, so issue order is expiry order: the next to expire is at the head.
    private readonly Queue<(string Key, DateTimeOffset Expires)> _byExpiry = new();
    private readonly Dictionary<string, HashSet<string>> _byTag = new(StringComparer.Ordinal);

    /// <summary>Tokens held, live or expired but not dropped yet.</summary>
    public int Count
    {
        get
        {
            lock (_gate) return _byHash.Count;
        }
    }

    public string Issue(string owner, string? tag = null)
    {
        var token = SecureTokens.New();
        var key = KeyOf(token);
        var now = time.GetUtcNow();
        var entry = new Entry(owner, tag, now + lifetime);
        lock (_gate)
        {
            DropExpired(now);
            _byHash[key] = entry;
            _byExpiry.Enqueue((key, entry.Expires));
            if (tag is not null)
            {
                if (!_byTag.TryGetValue(tag, out var keys)) _byTag[tag] = keys = new HashSet<string>(StringComparer.Ordinal);
                keys.Add(key);
            }
        }
        return token;
    }

    /// <summary>The owner of a live token, or null for an unknown or expired one.</summary>
    public string? OwnerOf(string? token) => Find(token)?.Owner;

    /// <summary>The owner and tag of a live token, or null for an unknown or expired one.</summary>
    public (string Owner, string? Tag)? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        var key = KeyOf(token);
        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (!_byHash.TryGetValue(key, out var entry)) return null;
            if (entry.Expires <= now)
            {
                Remove(key, entry);
                return null;
            }
            return (entry.Owner, entry.Tag);
        }
    }

    /// <summary>Ends one token; false when it was not live.</summary>
    public bool Revoke(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return false;
        var key = KeyOf(token);
        var now = time.GetUtcNow();
        lock (_gate)
            return _byHash.TryGetValue(key, out var entry) && Remove(key, entry) && entry.Expires > now;
    }

    public void RevokeTagged(string tag)
    {
        lock (_gate)
        {
            if (!_byTag.Remove(tag, out var keys)) return;
            foreach (var key in keys) _byHash.Remove(key);
        }
    }

    /// <summary>A stable, non-secret name of a token: its hash.</summary>
    public static string KeyOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private void DropExpired(DateTimeOffset now)
    {
        for (var i = 0; i < ExpiredDropsPerIssue && _byExpiry.TryPeek(out var head) && head.Expires <= now; i++)
        {
            _byExpiry.Dequeue();
            // A revoked token may have left its place in the queue behind.
            if (_byHash.TryGetValue(head.Key, out var entry) && entry.Expires == head.Expires) Remove(head.Key, entry);
        }
    }

    private bool Remove(string key, Entry entry)
    {
        if (!_byHash.Remove(key)) return false;
        if (entry.Tag is not null && _byTag.TryGetValue(entry.Tag, out var keys) && keys.Remove(key) && keys.Count == 0) _byTag.Remove(entry.Tag);
        return true;
    }

    private sealed record Entry(string Owner, string? Tag, DateTimeOffset Expires);
}
