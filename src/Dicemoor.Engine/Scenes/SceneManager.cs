using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Scenes;

/// <summary>
/// One scene at a time, each built by code under <see cref="Root"/>. A load replaces the scene
/// at the end of the frame; objects marked to survive live on under <see cref="Persistent"/>.
/// </summary>
public sealed class SceneManager
{
    private readonly App _app;
    private readonly Dictionary<string, Action<ScreenObject>> _builders = [];
    private string? _pending;

    internal SceneManager(App app, ScreenObject canvas)
    {
        _app = app;
        Canvas = canvas;
        Root = NewRoot("Scene");
        Persistent = NewRoot("Persistent");
    }

    /// <summary>The top of the screen tree: the canvas rectangle.</summary>
    public ScreenObject Canvas { get; }

    /// <summary>The open scene's objects.</summary>
    public ScreenObject Root { get; private set; }

    /// <summary>Objects that survive scene changes, drawn above the scene.</summary>
    public ScreenObject Persistent { get; }

    public string? ActiveScene { get; private set; }

    public event Action<string>? SceneLoaded;

    public IReadOnlyCollection<string> Registered => _builders.Keys;

    public void Register(string name, Action<ScreenObject> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it opens at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        _pending = name;
    }

    /// <summary>Opens a scene now; for hosts and tests outside a frame.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPending();
    }

    public bool HasPendingLoad => _pending != null;

    /// <summary>Closes the open scene, for hosts that start over; survivors stay and nothing opens until the next load.</summary>
    public void Unload()
    {
        using var _ = _app.Enter();
        _pending = null;
        Root.Destroy();
        Root = NewRoot("Scene");
        Persistent.SetAsLastSibling();
        ActiveScene = null;
    }

    internal void ApplyPending()
    {
        if (_pending == null) return;
        using var _ = _app.Enter();
        var name = _pending;
        _pending = null;
        Root.Destroy();
        Root = NewRoot("Scene");
        Persistent.SetAsLastSibling();
        ActiveScene = name;
        _app.Lifecycle.BeginBatch();
        try { _builders[name](Root); }
        finally { _app.Lifecycle.EndBatch(); }
        _app.Log.Info($"Scene loaded: {name}");
        SceneLoaded?.Invoke(name);
    }

    internal void KeepAlive(ScreenObject obj)
    {
        var top = obj;
        while (top.Parent != null && top.Parent != Root && top.Parent != Persistent && top.Parent != Canvas) top = top.Parent;
        if (top.Parent != Persistent) top.SetParent(Persistent);
    }

    private ScreenObject NewRoot(string name)
    {
        var root = Canvas.CreateChild(name);
        root.Rect.Stretch();
        return root;
    }
}
