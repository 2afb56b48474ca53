using Dicemoor.Engine;

namespace Dicemoor.Scenes;

/// <summary>Every scene of the game, registered by name with the engine.</summary>
public static class SceneCatalog
{
    public const string LoginSplash = "LoginSplash";

    public static void RegisterAll(App app)
    {
        app.Scenes.Register(LoginSplash, SplashScene.Build);
    }
}
