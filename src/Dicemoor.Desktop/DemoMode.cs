using Dicemoor.Board.Offline;
using Dicemoor.Core;
using Dicemoor.Engine;
using Dicemoor.Scenes;

namespace Dicemoor.Desktop;

/// <summary>The attract mode: the offline table plays a four-player Master match by itself, at a watchable pace.</summary>
internal static class DemoMode
{
    public static void Attach(App app) => app.Scenes.SceneLoaded += name =>
    {
        if (name != SceneCatalog.OfflineMode) return;
        var manager = app.Scenes.Root.GetComponentInChildren<OfflineModeManager>();
        manager?.Owner.AddComponent<OfflineAutoPlayer>(a =>
        {
            a.Manager = manager;
            a.Mode = MyGameMode.Master;
            a.Players = 4;
            a.ThinkTime = 0.35f;
        });
    };
}
