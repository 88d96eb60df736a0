using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// A named thing in a scene: a transform, a tag, a layer, an active flag and components.
/// Objects made with <see cref="CreateTemplate"/> live outside every scene and only serve as
/// originals for <see cref="Instantiate(GameObject, Transform?)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private bool _isTemplateRoot;
    internal bool IsTemplateRoot
    {
        get => _isTemplateRoot;
        set { _isTemplateRoot = value; HierarchyChanged(); }
    }
    internal bool Persistent;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Asked for every behaviour every frame, and deep interface trees make the walk up long:
            // the answer is kept until anything is switched on or off, moved to another parent or destroyed.
            int version = Volatile.Read(ref _hierarchyVersion);
            if (_activeVersion == version) return _activeCached;
            bool active = !IsDestroyed && _activeSelf && !IsTemplateRoot && (Transform.Parent is not { } p || p.GameObject.ActiveInHierarchy);
            _activeCached = active;
            _activeVersion = version;
            return active;
        }
    }

    private static int _hierarchyVersion;
    private int _activeVersion = -1;
    private bool _activeCached;

    /// <summary>Something that the active state of objects depends on changed (an active flag, a parent, a destruction).</summary>
    internal static void HierarchyChanged() => Interlocked.Increment(ref _hierarchyVersion);

    /// <summary>True for a template and everything under it.</summary>
    public bool IsTemplate => IsTemplateRoot || (Transform.Parent is { } p && p.GameObject.IsTemplate);

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform { GameObject = this };
        _components.Add(Transform);
        if (parent is not null) Transform.SetParent(parent, false);
        else World.AddRoot(this);
    }

    /// <summary>An original for cloning that never takes part in a scene.</summary>
    public static GameObject CreateTemplate(string name)
    {
        var go = new GameObject(name);
        World.RemoveRoot(go);
        go.IsTemplateRoot = true;
        return go;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var before = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyChanged();
        if (before != ActiveInHierarchy) PropagateActive(!before);
    }

    internal void PropagateActive(bool active)
    {
        foreach (var c in _components.ToArray())
        {
            c.OnHierarchyActiveChanged(active);
            if (c is Behaviour b) World.RefreshEnabledState(b);
        }
        foreach (var child in Transform.Children.ToArray())
            if (child.GameObject._activeSelf) child.GameObject.PropagateActive(active);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.GameObject = this;
        _components.Add(component);
        component.OnAttachedInternal();
        if (component is Behaviour b && !IsTemplate) World.AddBehaviour(b);
        return component;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go._activeSelf) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Keeps this object's root alive when another scene loads.</summary>
    public static void KeepAcrossLoads(GameObject go) => go.Transform.Root.GameObject.Persistent = true;

    /// <summary>First live, active component of type T in the scene, in creation order.</summary>
    public static T? FindFirst<T>() where T : Component => World.FindFirst<T>();

    public static List<T> FindAll<T>() where T : Component => World.FindAll<T>();

    /// <summary>First active root or descendant with this name.</summary>
    public static GameObject? Find(string name) => World.FindByName(name);

    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Cloner.Clone(original, parent, position, rotation);
        return go;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = Cloner.Clone(original.GameObject, parent);
        var index = original.GameObject._components.IndexOf(original);
        return (T)clone._components[index];
    }

    public override string ToString() => $"GameObject '{Name}'";
}
