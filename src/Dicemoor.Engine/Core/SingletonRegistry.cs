namespace Dicemoor.Engine.Core;

/// <summary>
/// The long-lived managers of one running game, one per type. The first to claim a type keeps it;
/// a later claimant is told to go away. Kept per game rather than in statics so several
/// simulated devices can share one process.
/// </summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, object> _items = [];

    /// <summary>Registers <paramref name="candidate"/> unless one is already there; true when it was taken.</summary>
    public bool TryClaim<T>(T candidate) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var existing) && !IsGone(existing)) return ReferenceEquals(existing, candidate);
        _items[typeof(T)] = candidate;
        return true;
    }

    public T? Get<T>() where T : class =>
        _items.TryGetValue(typeof(T), out var v) && !IsGone(v) ? (T)v : null;

    /// <summary>Returns the one instance, creating it with <paramref name="create"/> on first use.</summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        var existing = Get<T>();
        if (existing != null) return existing;
        var created = create();
        _items[typeof(T)] = created;
        return created;
    }

    public void Release<T>(T instance) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var v) && ReferenceEquals(v, instance)) _items.Remove(typeof(T));
    }

    private static bool IsGone(object o) => o is Objects.Component { } c && IsDestroyed(c);

    private static bool IsDestroyed(Objects.Component c)
    {
        try { return c.Owner.IsDestroyed; }
        catch (InvalidOperationException) { return true; }
    }
}
