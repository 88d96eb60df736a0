namespace Rollway.Engine.Tweens;

/// <summary>Steps every tween once per frame; lives on a hidden object that survives scene loads.</summary>
internal sealed class TweenDriver : Behaviour
{
    private static TweenDriver? _instance;
    private static readonly List<Tween> Running = new();

    internal static void Add(Tween t)
    {
        if (_instance is not { IsDestroyed: false })
        {
            // A fresh world (tests, tools) starts with no tweens of an earlier one.
            Running.Clear();
            var go = new GameObject("Tweens");
            GameObject.KeepAcrossLoads(go);
            _instance = go.AddComponent<TweenDriver>();
        }
        Running.Add(t);
    }

    internal static IEnumerable<Tween> Active => Running.Where(t => !t.IsDone);

    protected internal override void OnFrame()
    {
        if (Running.Count == 0) return;
        foreach (var t in Running.ToArray())
            t.Step(t.Unscaled ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);
        Running.RemoveAll(t => t.IsDone);
    }
}
