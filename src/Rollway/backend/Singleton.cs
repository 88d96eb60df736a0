using Rollway.Engine;

namespace Rollway.Backend;

/// <summary>
/// A component of which the game keeps one: <see cref="Instance"/> finds it, and a second copy
/// created later takes its whole object out of the scene.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    protected static T? instance;

    /// <summary>The registered one, or else the first active one in the scene; null when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (instance.Alive() is { } live) return live;
            instance = GameObject.FindFirst<T>();
            return instance;
        }
    }

    /// <summary>True on a second copy that is on its way out; it must not act.</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void OnCreated()
    {
        if (instance.Alive() is { } live && !ReferenceEquals(live, this))
        {
            IsDuplicate = true;
            // Switched off at once so nothing on the copy starts or runs before it is gone.
            GameObject.SetActive(false);
            Destroy(GameObject);
            return;
        }
        instance = (T)this;
    }
}
