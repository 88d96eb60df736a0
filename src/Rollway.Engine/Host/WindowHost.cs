using Raylib_cs;

namespace Rollway.Engine;

/// <summary>
/// Runs the game in a window: 1280×720, resizable, titled "Rollway", 60 frames per second
/// without vertical sync. Each frame: the world's frame, then the 3D pass and the overlay.
/// F11 switches to borderless full screen and back; F12 saves a screenshot into the data folder.
/// </summary>
public static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Rollway";

    /// <summary>Milliseconds of the last frame spent on the game's logic, on handing the picture
    /// to the GPU, and on presenting it (where a software renderer finishes drawing); for benchmarks.</summary>
    public static (double Logic, double Draw, double Present) LastFrameTimes { get; private set; }

    /// <summary>Opens the window, registers the scenes, loads the first one and runs until closed.
    /// Returns the process exit code.</summary>
    public static int Run(HostOptions options, Action registerScenes, string firstScene) =>
        Run(options, () => { registerScenes(); return 0; }, firstScene);

    /// <summary>As above; <paramref name="prepare"/> reads the game's content and registers its scenes
    /// while the window opens (it touches nothing of the window). A non-zero answer stops the start
    /// with that exit code; the game has then said why.</summary>
    public static int Run(HostOptions options, Func<int> prepare, string firstScene)
    {
        World.Reset();
        SaveStore.Reset();
        Display.Reset();
        Host.ResetQuit();
        if (options.DataDirectory is not null) DataDirectory.Use(options.DataDirectory);
        else Preferences.Reload();
        World.FrameEnded += Preferences.SaveAtFrameEnd;

        // Without a display the window library fails to start and takes the process down; say so
        // before anything heavy (the content, the embedded service) starts.
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplay);
            return 3;
        }
        // Opening the window takes a while on its own; the content is read beside it.
        var preparing = Task.Run(prepare);
        // No multisampling: it costs four times the shading on software renderers for little gain.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        var refused = Prepared(preparing, options.Scene ?? firstScene);
        if (refused != 0 || !Raylib.IsWindowReady())
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            if (refused != 0) return refused;
            Console.Error.WriteLine(NoDisplay);
            return 3;
        }
        var start = options.Scene ?? firstScene;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
        Display.Backend = new RaylibDisplay(Math.Max(0, options.TargetFps));
        Clipboard.Backend = text => Raylib_cs.Raylib.SetClipboardText(text);
        Display.FrameCapFixedByHost = options.TargetFps != new HostOptions().TargetFps;
        Raylib.SetWindowMinSize(320, 180);
        WindowIcon.Apply();

        var renderer = new RaylibRenderer();
        Renderer.Backend = renderer;
        UI.Raylib.RaylibUIPainter.Attach();
        Input.Backend = new RaylibInput();
        Host.IsWindowed = true;
        AudioSystem.StartWindowed();
        int exitCode = 0;
        try
        {
            Scenes.LoadNow(start);
            exitCode = Loop(options);
        }
        finally
        {
            Preferences.Save();
            SaveStore.SaveWaiting(); // a last try for saves that failed while the folder took no files
            AudioSystem.Shutdown();
            UI.Raylib.RaylibUIPainter.Detach();
            renderer.Shutdown();
            Renderer.Backend = null;
            Input.Backend = new ScriptedInput();
            Display.Reset();
            Clipboard.Backend = null;
            Host.IsWindowed = false;
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    public const string NoDisplay =
        "Rollway needs a display to open its window (none was found); for tools and tests run it under xvfb-run -a, or use tools/Rollway.Bot to play without a window.";

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Zero when the content is in and the first scene exists, else the exit code.</summary>
    private static int Prepared(Task<int> preparing, string start)
    {
        int code;
        try { code = preparing.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Registering the scenes failed: {e}");
            return 1;
        }
        if (code != 0) return code;
        if (Scenes.IsRegistered(start)) return 0;
        Console.Error.WriteLine($"Unknown scene '{start}'. Scenes: {string.Join(", ", Scenes.Names.Order())}");
        return 2;
    }

    private static int Loop(HostOptions options)
    {
        int frame = 0;
        int exitCode = 0;
        bool capturing = options.ScreenshotPath is not null;
        int frames = options.Frames ?? 1;
        bool done = false;
        bool drawFailed = false;
        var clock = new System.Diagnostics.Stopwatch();
        while (!done && !Raylib.WindowShouldClose() && !Host.QuitRequested)
        {
            // Screenshots step a fixed 60 Hz so the same command gives the same picture.
            float dt = capturing ? 1f / 60f : Raylib.GetFrameTime();
            clock.Restart();
            World.RunFrame(dt);
            var logic = clock.Elapsed.TotalMilliseconds;
            frame++;

            if (Input.QuitShortcut) Host.Quit(); // borderless full screen has no close button of its own
            if (Input.GetKeyDown(Key.F11)) Display.ToggleBorderless();
            if (Input.GetKeyDown(Key.F12)) Renderer.CaptureNextFrame(SaveScreenshot);
            if (capturing && frame >= frames)
            {
                Renderer.CaptureNextFrame(p => exitCode = WriteRequested(p, options.ScreenshotPath!));
                done = true;
            }

            Raylib.BeginDrawing();
            try { Renderer.Backend!.RenderFrame(); }
            catch (Exception e)
            {
                // Keep the game running; say it once rather than every frame.
                if (!drawFailed) Log.Error($"Drawing the frame failed: {e}");
                drawFailed = true;
            }
            Renderer.FinishFrame();
            var draw = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            LastFrameTimes = (logic, draw - logic, clock.Elapsed.TotalMilliseconds - draw);
            if (frame == 1) options.FirstFrameShown?.Invoke();
        }
        return exitCode;
    }

    private static int WriteRequested(Picture? picture, string path)
    {
        if (picture is null) return 4;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            picture.SavePng(path);
            Console.WriteLine($"Screenshot written to {Path.GetFullPath(path)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Could not write the screenshot '{path}': {e.Message}");
            return 4;
        }
    }

    private static void SaveScreenshot(Picture? picture)
    {
        if (picture is null) return;
        try
        {
            var dir = Path.Combine(DataDirectory.Path, "screenshots");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, $"Rollway-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            picture.SavePng(path);
            Log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e) { Log.Error($"Saving a screenshot failed: {e.Message}"); }
    }
}
