namespace Rollway.Engine;

/// <summary>Scenes are built by code and registered by name; loading one replaces the whole
/// scene at the end of the frame, keeping only objects marked to survive loads.</summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static string? _pending;

    public static string ActiveName { get; private set; } = "";

    /// <summary>Raised after a scene was built, with its name.</summary>
    public static event Action<string>? Loaded;

    public static void Register(string name, Action build) => Builders[name] = build;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Asks for <paramref name="name"/> to replace the scene at the end of this frame.</summary>
    public static bool Load(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"Unknown scene '{name}'");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>Replaces the scene right away (start-up, tools and tests).</summary>
    public static bool LoadNow(string name)
    {
        if (!Load(name)) return false;
        ApplyPendingLoad();
        return true;
    }

    internal static void ApplyPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        World.ClearScene();
        ActiveName = name;
        try { Builders[name](); }
        catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e}"); }
        try { Loaded?.Invoke(name); }
        catch (Exception e) { Log.Error($"Scene loaded hook failed: {e}"); }
    }

    internal static void Reset()
    {
        Builders.Clear();
        _pending = null;
        ActiveName = "";
        Loaded = null;
    }
}
