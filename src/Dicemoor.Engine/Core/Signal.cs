namespace Dicemoor.Engine.Core;

/// <summary>
/// A list of listeners, as buttons and fields expose them; listeners run in the order added. A listener
/// added or removed while the signal runs takes effect from the next run: the list is replaced, never
/// changed in place, so a run needs no copy.
/// </summary>
public sealed class Signal
{
    private Action[] _listeners = [];

    public int Count => _listeners.Length;
    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action listener) => _listeners = Listeners.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var l in _listeners) l();
    }
}

/// <summary>A list of listeners taking one value.</summary>
public sealed class Signal<T>
{
    private Action<T>[] _listeners = [];

    public int Count => _listeners.Length;
    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action<T> listener) => _listeners = Listeners.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in _listeners) l(value);
    }
}

internal static class Listeners
{
    /// <summary>The list without the first listener equal to <paramref name="listener"/>, as a list's Remove would leave it.</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        var at = Array.IndexOf(listeners, listener);
        return at < 0 ? listeners : [.. listeners.AsSpan(0, at), .. listeners.AsSpan(at + 1)];
    }
}
