using System.Diagnostics.CodeAnalysis;

namespace Rollway.Engine;

/// <summary>A piece of behaviour or data attached to a <see cref="GameObject"/>.</summary>
// Cloning copies every field and the lifecycle asks which calls a type overrides, both by reflection:
// a trimmed build keeps those members on every component type.
[DynamicallyAccessedMembers(Kept)]
public abstract class Component : EngineObject
{
    internal const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    // Set by GameObject.AddComponent before any callback runs.
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called on the copy after <see cref="GameObject.Instantiate"/> copied the fields of <paramref name="original"/>;
    /// override to deep-copy lists or other state that must not be shared.</summary>
    protected internal virtual void OnCloned(Component original) { }

    internal virtual void OnAttachedInternal() { }
    internal virtual void OnDestroyInternal() { }
    internal virtual void OnHierarchyActiveChanged(bool active) { }
}
