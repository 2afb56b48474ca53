namespace Dicemoor.Engine.Objects;

/// <summary>
/// A manager that lives for the whole game: the first instance registers itself and survives
/// scene changes; a later duplicate (a scene opened again) destroys its object at once.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    /// <summary>The registered instance of the current game, if one exists.</summary>
    public static T? Instance => App.CurrentOrNull?.Singletons.Get<T>();

    /// <summary>True for a duplicate that removed itself.</summary>
    public bool IsDuplicate { get; private set; }

    protected sealed override void OnCreated()
    {
        if (!App.Singletons.TryClaim((T)this))
        {
            IsDuplicate = true;
            Owner.Destroy();
            return;
        }
        Owner.KeepAcrossScenes();
        OnClaimed();
    }

    /// <summary>The first instance's created call.</summary>
    protected virtual void OnClaimed() { }

    protected override void OnDestroyed()
    {
        if (!IsDuplicate) App.Singletons.Release((T)this);
    }
}
