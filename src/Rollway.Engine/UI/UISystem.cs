using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// All live canvases: lays them out, routes the pointer to their controls once per frame and
/// draws them after the 3D pass (the window host calls <see cref="Paint"/>).
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> Canvases = new();
    private static bool _updatedThisFrame;
    private static long _pass;

    /// <summary>The window size layouts use; the input's window size unless a test pins one.</summary>
    public static Vector2 WindowSize => Input.WindowSize;

    // The drawing order, kept until a canvas comes, goes or changes its sort order: it is asked for
    // several times every frame, with or without a window.
    private static Canvas[]? _ordered;

    internal static void Register(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
        _ordered = null;
    }

    internal static void Unregister(Canvas c)
    {
        Canvases.Remove(c);
        _ordered = null;
    }

    internal static void OrderChanged() => _ordered = null;

    /// <summary>Canvases from the bottom of the drawing order to the top.</summary>
    public static IReadOnlyList<Canvas> Ordered
    {
        get
        {
            if (_ordered is { } kept && !AnyDestroyed(kept)) return kept;
            Canvases.RemoveAll(c => c.IsDestroyed);
            // Stable insertion sort (equal sort orders keep the order they were enabled in): a
            // scene has a handful of canvases.
            var ordered = Canvases.ToArray();
            for (int i = 1; i < ordered.Length; i++)
            {
                var c = ordered[i];
                int j = i - 1;
                while (j >= 0 && ordered[j].SortOrder > c.SortOrder)
                {
                    ordered[j + 1] = ordered[j];
                    j--;
                }
                ordered[j + 1] = c;
            }
            return _ordered = ordered;
        }
    }

    private static bool AnyDestroyed(Canvas[] canvases)
    {
        foreach (var c in canvases)
            if (c.IsDestroyed) return true;
        return false;
    }

    /// <summary>Lays every canvas out for the current window size.</summary>
    public static long Layout()
    {
        _pass++;
        var window = WindowSize;
        foreach (var c in Ordered)
            if (c.IsActiveAndEnabled) c.Layout(window, _pass);
        return _pass;
    }

    /// <summary>The topmost object catching presses under a window point, over all canvases.</summary>
    public static GameObject? HitTest(Vector2 screenPoint)
    {
        var ordered = Ordered;
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            if (!ordered[i].IsActiveAndEnabled) continue;
            var hit = ordered[i].HitTest(screenPoint, _pass);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Runs once per frame from the first canvas that gets its frame call.</summary>
    internal static void Update()
    {
        if (_updatedThisFrame) return;
        _updatedThisFrame = true;
        // Laid out for the pointer and the gamepad's menu moves; with nobody watching and neither in
        // use, the layout would feed only the picture (and the hover look of what lies under the pointer).
        if (Host.Unwatched && !PointerOrMenuInput()) return;
        Layout();
        UIPointer.Process();
        UINavigation.Process();
    }

    private static bool PointerOrMenuInput() =>
        Input.MouseDelta != Vector2.Zero || Input.MouseWheel != 0
        || Input.GetMouseButton(MouseButton.Left) || Input.GetMouseButtonDown(MouseButton.Left) || Input.GetMouseButtonUp(MouseButton.Left)
        || Input.GetPadButtonDown(PadButton.DPadUp) || Input.GetPadButtonDown(PadButton.DPadDown)
        || Input.GetPadButtonDown(PadButton.DPadLeft) || Input.GetPadButtonDown(PadButton.DPadRight)
        || Input.GetPadButtonDown(PadButton.South);

    /// <summary>Every frame call comes before every late frame call, so the first late frame re-arms the update.</summary>
    internal static void EndFrame() => _updatedThisFrame = false;

    /// <summary>Draws all canvases; layout runs again so this frame's animations show.</summary>
    public static void Paint(IUIPainter painter)
    {
        var pass = Layout();
        foreach (var c in Ordered)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.Paint(painter, pass); }
            catch (Exception e) { Log.Error($"Drawing canvas '{c.Name}' failed: {e.Message}"); }
        }
    }

    internal static void Reset()
    {
        Canvases.Clear();
        _ordered = null;
        _updatedThisFrame = false;
        UIPointer.Reset();
        UINavigation.Reset();
    }
}
