using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>Every scene the game can load, registered by name, and the one it opens on.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on when none is asked for (read before any scene is registered).</summary>
    public static string FirstScene(string assetsDir) => SignInScene.SceneName;

    /// <summary>Registers a scene whose builder runs after the app-wide components exist.</summary>
    /// <param name="signInByItself">False only for the sign-in screen; a first scene that skips it signs in by itself.</param>
    public static void Register(string name, Action build, bool signInByItself = true) => Engine.Scenes.Register(name, () =>
    {
        AppServices.Ensure(signInByItself);
        build();
    });

    public static void RegisterAll()
    {
        Register(RenderShowcase.SceneName, () => RenderShowcase.Build());
        Rollway.Scenes.GalleryScene.Register();
        PanelPreview.Register();
        if (LevelFiles.FindAssets() is { } assets && Progression.Catalogue.Current is { } catalogue)
        {
            LevelScenes.RegisterAll(assets, catalogue.levels);
            MainMenuScene.Register();
            CustomizeScene.Register();
        }
        // Without the courses there is no menu: a sign-in goes on to the showcase.
        SignInScene.Register(RenderShowcase.SceneName);
    }
}
