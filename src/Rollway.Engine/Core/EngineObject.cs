namespace Rollway.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object reads as false in a boolean
/// test, so class-wide instances of destroyed components count as empty.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;

    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            GameObject.HierarchyChanged();
        }
    }

    internal EngineObject ShallowCopy() => (EngineObject)MemberwiseClone();

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Marks the object for destruction at the end of the frame (or after a delay in game seconds).</summary>
    public static void Destroy(EngineObject? o, float delay = 0f) => World.Destroy(o, delay);

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside frame callbacks.</summary>
    public static void DestroyImmediate(EngineObject? o) => World.DestroyNow(o);
}

public static class EngineObjectExtensions
{
    /// <summary>The object itself while it lives, null once it was destroyed.</summary>
    public static T? Alive<T>(this T? o) where T : EngineObject => o is not null && !o.IsDestroyed ? o : null;
}
