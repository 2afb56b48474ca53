/*
 * Builds the screen tree and turns changes to it into lifecycle calls for the attached behaviours.
 * Nodes grow through CreateChild, and AddComponent hands behaviours to App.Lifecycle. SetActive
 * and SetParent both end in RefreshActivity, which carries a change of visibility down the tree,
 * while Destroy takes a subtree apart from the leaves up. Lifecycle calls can run game code that
 * alters the tree, so those walks go over snapshots.
 */
namespace Dicemoor.Engine.Objects;

/// <summary>
/// A node of the screen tree: a name, a rectangle, children drawn in sibling order,
/// and components. Everything on screen is a screen object.
/// </summary>
public sealed class ScreenObject
{
    private readonly List<ScreenObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Cached from the object's own flag and its parent's state; RefreshActivity must follow a
    /// change to either, or behaviours miss their calls.
    /// </summary>
    private bool _activeInHierarchy;
    private float _alpha = 1f;

    internal ScreenObject(App app, string name, ScreenObject? parent)
    {
        App = app;
        Name = name;
        Rect = new ScreenRect(this);
        if (parent != null)
        {
            Parent = parent;
            parent._children.Add(this);
            // A child made under a hidden parent starts hidden; with no components yet, no
            // lifecycle call is due.
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else _activeInHierarchy = true;
    }

    public App App { get; }
    public string Name { get; set; }
    public ScreenRect Rect { get; }
    public ScreenObject? Parent { get; private set; }
    public IReadOnlyList<ScreenObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Opacity of the object and everything under it, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The path from the scene root, as "Window/Positions".</summary>
    public string Path => Parent?.Parent?.Parent == null ? Name : Parent.Path + "/" + Name;

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public ScreenObject CreateChild(string name) => new(App, name, this);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActivity();
    }

    /// <summary>
    /// The object becomes the last sibling and keeps its rectangle values, which now resolve
    /// against the new parent. Passing the current parent leaves the sibling order alone.
    /// </summary>
    public void SetParent(ScreenObject newParent)
    {
        if (IsDestroyed || newParent == Parent) return;
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        Parent?._children.Remove(this);
        Parent = newParent;
        newParent._children.Add(this);
        RefreshActivity();
    }

    /// <summary>Draws the object above its siblings.</summary>
    public void SetAsLastSibling() => MoveInParent(int.MaxValue);

    public void SetAsFirstSibling() => MoveInParent(0);

    public void SetSiblingIndex(int index) => MoveInParent(index);

    private void MoveInParent(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        // The index counts siblings without this object, which was just removed. With A, B, C,
        // moving A to 1 gives B, A, C; int.MaxValue clamps to 2 and gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        // Runs before registration, so the created call sees the values set here.
        init?.Invoke(component);
        // Listed before registering, so the created call can find the component through its owner.
        // During a scene build that call waits for the end of the batch.
        _components.Add(component);
        if (component is Behaviour behaviour) App.Lifecycle.Register(behaviour);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}.");

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Evaluated lazily: child lists are copied when reached, but adding a component to an object
    /// while its own are being walked makes the enumeration throw.
    /// </summary>
    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in _components.OfType<T>()) yield return c;
        foreach (var child in _children.ToArray())
        foreach (var c in child.GetComponentsInChildren<T>())
            yield return c;
    }

    /// <summary>The first descendant with this name, depth first, hidden ones included.</summary>
    public ScreenObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var found = child.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Follows a path of child names, as "Window/Positions/Row1".</summary>
    public ScreenObject? FindPath(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first child of that name without backtracking: of two siblings named Row1,
            // only the first is followed. An empty path returns the starting object.
            node = node._children.FirstOrDefault(c => c.Name == part);
            if (node == null) return null;
        }
        return node;
    }

    public ScreenObject Child(string path) =>
        FindPath(path) ?? throw new InvalidOperationException($"'{Path}' has no child '{path}'.");

    /// <summary>
    /// Walks the live lists, parents before children; copy the result before destroying or moving
    /// what it yields.
    /// </summary>
    public IEnumerable<ScreenObject> Descendants()
    {
        foreach (var child in _children)
        {
            yield return child;
            foreach (var d in child.Descendants()) yield return d;
        }
    }

    /// <summary>Removes the object and everything under it; behaviours get their last calls.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        using (var children = Snapshot.Of(_children))
            foreach (var child in children.Items) child.Destroy();
        using (var behaviours = Snapshot.Behaviours(_components))
            foreach (var b in behaviours.Items) App.Lifecycle.Destroy(b);
        // Set after the behaviours' last calls, so those still see the object's activity as it
        // was. Parent stays set, which keeps Path usable.
        IsDestroyed = true;
        Parent?._children.Remove(this);
        App.Time.ForgetOwner(this);
    }

    /// <summary>Keeps the object alive when another scene loads.</summary>
    public void KeepAcrossScenes() => App.Scenes.KeepAlive(this);

    private void RefreshActivity()
    {
        var now = _activeSelf && (Parent == null || Parent._activeInHierarchy);
        // Children depend only on this value and their own flags, so an unchanged result ends the
        // walk.
        if (now == _activeInHierarchy) return;
        // Stored before the calls, because Lifecycle checks ActiveInHierarchy before waking a
        // behaviour and the children read it from here.
        _activeInHierarchy = now;
        using (var behaviours = Snapshot.Behaviours(_components))
            foreach (var b in behaviours.Items) App.Lifecycle.ActivityChanged(b, now);
        using (var children = Snapshot.Of(_children))
            foreach (var child in children.Items) child.RefreshActivity();
    }

    public override string ToString() => Path;
}
