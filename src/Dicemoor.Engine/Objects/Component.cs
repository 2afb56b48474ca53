namespace Dicemoor.Engine.Objects;

/// <summary>A part of a screen object: a picture, a text, a button, a behaviour.</summary>
public abstract class Component
{
    private ScreenObject? _owner;

    public ScreenObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached.");
    public ScreenRect Rect => Owner.Rect;
    public App App => Owner.App;

    internal void Attach(ScreenObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
}
