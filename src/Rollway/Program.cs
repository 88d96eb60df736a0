using Rollway.Engine;
using Rollway.LevelContent;

namespace Rollway;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var catalogue = GameStart.LoadCatalogue(out var assetsDir);
        if (catalogue is null || assetsDir is null) return 4;
        // Until the menu exists the game opens on the first level.
        var first = GameStart.RequestedLevel(options.Remaining) ?? GameStart.FirstLevel;
        Engine.UI.Raylib.RaylibUIPainter.Attach();
        return WindowHost.Run(options, () => RegisterScenes(assetsDir, catalogue), first);
    }

    private static void RegisterScenes(string assetsDir, Progression.Catalogue catalogue)
    {
        Scenes.Register(RenderShowcase.SceneName, () => RenderShowcase.Build());
        GameStart.RegisterScenes(assetsDir, catalogue);
    }
}
