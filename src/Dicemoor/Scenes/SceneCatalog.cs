/*
 * Ties each scene name to the method that builds it, so a scene can be loaded by name once
 * RegisterAll has run; OfflineSelfPlay calls it before its first LoadScene.
 */
using Dicemoor.Engine;

namespace Dicemoor.Scenes;

/// <summary>Every scene of the game, registered by name with the engine.</summary>
public static class SceneCatalog
{
    public const string LoginSplash = "LoginSplash";
    public const string MenuScene = "MenuScene";
    public const string OfflineMode = Offline.OfflineModeScene.Name;
    public const string GameScene = Game.GameSceneBuilder.Name;

    public static void RegisterAll(App app)
    {
        // Inside this class the bare name LoginSplash means the string constant above, so the
        // namespace has to be reached through global::.
        app.Scenes.Register(LoginSplash, global::Dicemoor.Scenes.LoginSplash.LoginSplashScene.Build);
        app.Scenes.Register(MenuScene, Menu.MenuSceneBuilder.Build);
        app.Scenes.Register(OfflineMode, Offline.OfflineModeScene.Build);
        app.Scenes.Register(GameScene, Game.GameSceneBuilder.Build);
        // Name and page go by the same index, with page 0 built by Build; SceneNames needs at
        // least four entries or registration throws.
        app.Scenes.Register(Art.ArtGalleryScene.SceneNames[0], Art.ArtGalleryScene.Build);
        app.Scenes.Register(Art.ArtGalleryScene.SceneNames[1], root => Art.ArtGalleryScene.BuildPage(root, 1));
        app.Scenes.Register(Art.ArtGalleryScene.SceneNames[2], root => Art.ArtGalleryScene.BuildPage(root, 2));
        app.Scenes.Register(Art.ArtGalleryScene.SceneNames[3], root => Art.ArtGalleryScene.BuildPage(root, 3));
    }
}
