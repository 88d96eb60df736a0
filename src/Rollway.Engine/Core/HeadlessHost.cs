namespace Rollway.Engine;

/// <summary>Runs the world without a window, frame by frame with a chosen frame time. Tests and
/// tools use it; creating one resets the world and input and points storage at <paramref name="dataDirectory"/>.</summary>
public sealed class HeadlessHost
{
    public float FrameTime { get; set; }

    public HeadlessHost(string? dataDirectory = null, float frameTime = 1f / 60f)
    {
        World.Reset();
        Display.Reset();
        Input.Backend = new ScriptedInput(); // nothing held over from an earlier run
        SaveStore.Reset();
        if (dataDirectory is not null) DataDirectory.Use(dataDirectory);
        else Preferences.Reload();
        World.FrameEnded += Preferences.SaveAtFrameEnd;
        FrameTime = frameTime;
    }

    public void Frame() => World.RunFrame(FrameTime);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.RunFrame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="realSeconds"/> of frame time have passed.</summary>
    public void RunFor(float realSeconds)
    {
        int n = (int)MathF.Ceiling(realSeconds / FrameTime - 1e-4f);
        Frames(n);
    }

    /// <summary>Runs frames until the condition holds; false if <paramref name="maxRealSeconds"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxRealSeconds)
    {
        float spent = 0;
        while (!condition())
        {
            if (spent >= maxRealSeconds) return false;
            World.RunFrame(FrameTime);
            spent += FrameTime;
        }
        return true;
    }

    public bool LoadScene(string name) => Scenes.LoadNow(name);
}
