using Rollway.Engine;

namespace Rollway.Menu;

/// <summary>Lives for the whole game in a window and writes down the window's place and size about
/// twice a second, so the next start opens it where the player left it.</summary>
public sealed class WindowKeeper : Behaviour
{
    private float _next;

    public static void Ensure()
    {
        if (!Host.IsWindowed || GameObject.FindFirst<WindowKeeper>() is not null) return;
        var go = new GameObject("WindowKeeper");
        GameObject.KeepAcrossLoads(go);
        go.AddComponent<WindowKeeper>();
        DisplaySettings.ApplyOnce();
    }

    protected override void OnFrame()
    {
        if (GameTime.UnscaledTime < _next) return;
        _next = GameTime.UnscaledTime + 0.5f;
        DisplaySettings.RememberBounds(Display.Backend);
    }
}
