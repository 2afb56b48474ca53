namespace Dicemoor.Engine.Core;

/// <summary>
/// Items in the order they were added, walked by index while the walk itself adds and removes, with
/// nothing copied: a walk covers the items there when it began; an item added meanwhile waits for the
/// next walk; a removed item answers gone (the walker skips it by its own checks) and leaves the list
/// once no walk is under way.
/// </summary>
internal sealed class WalkList<T>(Predicate<T> isGone) where T : class
{
    private readonly List<T> _items = [];
    private int _walks;
    private bool _dirty;

    /// <summary>Items, gone ones that have not been swept yet included.</summary>
    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item) => _items.Add(item);

    /// <summary>Some item now answers gone; it is swept before the next walk or when the walks end.</summary>
    public void Forget() => _dirty = true;

    public Walk BeginWalk()
    {
        if (_walks == 0) Sweep();
        _walks++;
        return new Walk(this, _items.Count);
    }

    private void EndWalk()
    {
        if (--_walks == 0) Sweep();
    }

    private void Sweep()
    {
        if (!_dirty) return;
        _dirty = false;
        _items.RemoveAll(isGone);
    }

    /// <summary>One walk; disposing it ends the walk.</summary>
    public readonly struct Walk(WalkList<T> list, int count) : IDisposable
    {
        /// <summary>How many items the walk covers.</summary>
        public int Count { get; } = count;

        public void Dispose() => list.EndWalk();
    }
}
