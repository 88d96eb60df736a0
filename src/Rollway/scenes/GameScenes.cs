using Rollway.Engine;

namespace Rollway.LevelContent;

/// <summary>Every scene the game can load, registered by name, and the one it opens on.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on when none is asked for (read before any scene is registered).</summary>
    public static string FirstScene(string assetsDir) =>
        File.Exists(Path.Combine(assetsDir, "levels", "Level1.json")) ? "Level1" : RenderShowcase.SceneName;

    /// <summary>Registers a scene whose builder runs after the app-wide components exist.</summary>
    public static void Register(string name, Action build) => Scenes.Register(name, () =>
    {
        AppServices.Ensure();
        build();
    });

    public static void RegisterAll()
    {
        Register(RenderShowcase.SceneName, () => RenderShowcase.Build());
        Rollway.Gallery.GalleryScene.Register();
        PanelPreview.Register();
        if (LevelFiles.FindAssets() is { } assets && Progression.Catalogue.Current is { } catalogue)
            LevelScenes.RegisterAll(assets, catalogue.levels);
    }
}
