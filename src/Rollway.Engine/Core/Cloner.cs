/*
 * Clones an object tree in two passes. CopyTree builds the new objects and components and records
 * each original with its copy in a map; Remap then uses the finished map to redirect fields, since
 * a component may refer to something copied later. Only then is the root placed, and unless it is
 * still a template, RegisterTree hands its components to the world.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Rollway.Engine;

/// <summary>Copies an object tree with its components. Fields that point into the original tree
/// (objects, components, and lists or arrays of them) are pointed at the matching copies.</summary>
internal static class Cloner
{
    /// <summary>
    /// Reflection results per component type; lock it for access.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        // Keys match by identity, whatever equality the types define.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = GameObject.CreateTemplate(original.Name);
        CopyTree(original, root, map);
        // Transforms are skipped because building the tree already links them.
        foreach (var (from, to) in map.ToArray())
            if (to is Component c && c is not Transform) Remap((Component)from, c, map);

        root.IsTemplateRoot = false;
        if (parent is not null) root.Transform.SetParent(parent, false);
        else World.AddRoot(root);
        // Applied after parenting; when null, the result of CopyTree and SetParent stands.
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
        // Set again so the root ends with the original's local scale whatever parenting did.
        root.Transform.LocalScale = original.Transform.LocalScale;
        // Comes last, so the world receives components whose fields and placement are complete.
        if (!root.IsTemplate) RegisterTree(root);
        return root;
    }

    private static void CopyTree(GameObject from, GameObject to, Dictionary<EngineObject, EngineObject> map)
    {
        map[from] = to;
        map[from.Transform] = to.Transform;
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        if (!from.ActiveSelf) to.SetActive(false);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var c in from.Components)
        {
            // The new object already has its Transform, mapped above. Destroyed components get no
            // map entry, so references to them are not redirected.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)c.ShallowCopy();
            copy.IsDestroyed = false;
            // Clears the lifecycle flags and gives the copy its own routine list, so it does not
            // share the original's.
            if (copy is Behaviour b) b.ResetForClone();
            map[c] = copy;
            to.AddComponent(copy);
        }
        foreach (var child in from.Transform.Children)
        {
            var childCopy = new GameObject(child.Name, to.Transform);
            CopyTree(child.GameObject, childCopy, map);
        }
    }

    private static void Remap(Component original, Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            switch (value)
            {
                // Objects outside the tree are not in the map, so the copy keeps pointing at the
                // same ones.
                case EngineObject eo when map.TryGetValue(eo, out var mapped):
                    f.SetValue(copy, mapped);
                    break;
                case Array arr when typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()):
                    // Cloned even if no element is mapped, so that copy and original do not share
                    // one array.
                    var newArr = (Array)arr.Clone();
                    for (int i = 0; i < newArr.Length; i++)
                        if (newArr.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) newArr.SetValue(m, i);
                    f.SetValue(copy, newArr);
                    break;
                // Only List<T> itself matches, not classes derived from it. Values that fit no
                // case stay as ShallowCopy left them.
                case IList list when value.GetType().IsGenericType
                                     && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                     && typeof(EngineObject).IsAssignableFrom(value.GetType().GetGenericArguments()[0]):
                    var newList = NewListLike(list);
                    foreach (var item in list)
                        newList.Add(item is EngineObject e2 && map.TryGetValue(e2, out var m2) ? m2 : item);
                    f.SetValue(copy, newList);
                    break;
            }
        }
        // Runs after remapping, so overrides see the new references; AudioSource drops its voice
        // here. An exception is logged and the other components still get their turn.
        try { copy.OnCloned(original); }
        catch (Exception e) { Log.Error($"Cloning {copy.GetType().Name} failed: {e}"); }
    }

    /// <summary>
    /// Gives an empty list of the same element type, so the field accepts it.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A List<T> of engine objects held in a field: the list type and its constructor are in the build with the field.")]
    private static IList NewListLike(IList list) => (IList)Activator.CreateInstance(list.GetType())!;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Walks only component types, which keep their fields (Component's annotation holds for each of them).")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Kept)] Type type)
    {
        // Reflection does not return private fields of base types, so each level is read by
        // itself. The walk stops at Behaviour and Component, whose own fields Remap leaves alone.
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return FieldCache[type] = list.ToArray();
        }
    }

    /// <summary>
    /// Works from the parent down, on snapshots, so the lists may change during the calls.
    /// Behaviours are added even when inactive; other components are notified only when active.
    /// </summary>
    private static void RegisterTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour b) World.AddBehaviour(b);
            else if (go.ActiveInHierarchy) c.OnHierarchyActiveChanged(true); // e.g. colliders join physics
        foreach (var child in go.Transform.Children.ToArray()) RegisterTree(child.GameObject);
    }
}
