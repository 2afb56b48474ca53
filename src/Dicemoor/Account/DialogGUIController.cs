using Dicemoor.Engine.Objects;

namespace Dicemoor.Account;

/// <summary>The layer for dialogs that outlive a scene; the first one stays, later ones remove themselves.</summary>
public sealed class DialogGUIController : SingletonBehaviour<DialogGUIController>
{
    public const string ObjectName = "DialogGUI";

    public static DialogGUIController? instance => Instance;
}

/// <summary>Deletes the whole local store.</summary>
public sealed class ClearPlayerPrefs : Behaviour
{
    public void clear()
    {
        App.Store.DeleteAll();
        App.Store.Save();
    }
}
