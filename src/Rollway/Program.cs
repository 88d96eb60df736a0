using Rollway.Engine;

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
        var state = options.Remaining.ToList().IndexOf("--gallery-state");
        if (state >= 0 && state + 1 < options.Remaining.Count) Rollway.Gallery.GalleryScene.StartState = options.Remaining[state + 1];
        // Until the game's own scenes exist, the window opens on the renderer's showcase.
        return WindowHost.Run(options, RegisterScenes, RenderShowcase.SceneName);
    }

    private static void RegisterScenes()
    {
        Scenes.Register(RenderShowcase.SceneName, () => RenderShowcase.Build());
        Rollway.Gallery.GalleryScene.Register();
    }
}
