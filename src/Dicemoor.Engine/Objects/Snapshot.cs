using System.Buffers;

namespace Dicemoor.Engine.Objects;

/// <summary>
/// A copy of a list to walk while the walk changes the list (a child destroyed, a behaviour added), in a
/// pooled array so that showing, hiding and destroying objects allocates nothing. Dispose it after the walk.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable
{
    private readonly T[] _array;
    private readonly int _count;

    internal Snapshot(T[] array, int count)
    {
        _array = array;
        _count = count;
    }

    public ReadOnlySpan<T> Items => _array.AsSpan(0, _count);

    public void Dispose() => ArrayPool<T>.Shared.Return(_array, clearArray: true);
}

internal static class Snapshot
{
    public static Snapshot<T> Of<T>(List<T> list)
    {
        var array = ArrayPool<T>.Shared.Rent(list.Count);
        list.CopyTo(array);
        return new Snapshot<T>(array, list.Count);
    }

    /// <summary>The behaviours among <paramref name="components"/>, in their order.</summary>
    public static Snapshot<Behaviour> Behaviours(List<Component> components)
    {
        var array = ArrayPool<Behaviour>.Shared.Rent(components.Count);
        var count = 0;
        foreach (var c in components)
            if (c is Behaviour b) array[count++] = b;
        return new Snapshot<Behaviour>(array, count);
    }
}
