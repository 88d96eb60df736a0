using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Rollway.Engine;

/// <summary>
/// Scripted component. The world calls, in this order: <see cref="OnCreated"/> (once, when the
/// object is first active), <see cref="OnEnabled"/>, <see cref="OnStarted"/> (before its first step
/// or frame), then <see cref="OnPhysicsStep"/>, <see cref="OnFrame"/> and <see cref="OnLateFrame"/>
/// while active, <see cref="OnDisabled"/> and finally <see cref="OnDestroyed"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal List<Routine> Routines = new();
    /// <summary>Which of the step and frame calls this behaviour's type implements, so the world
    /// skips the many behaviours that only react to being shown or touched.</summary>
    internal readonly Callbacks Implements;

    protected Behaviour() => Implements = CallbackTable.Of(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            World.RefreshEnabledState(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Something entered a trigger volume on this object (or this object entered one).</summary>
    protected internal virtual void OnTriggerEntered(Component other) { }
    protected internal virtual void OnTriggerExited(Component other) { }

    /// <summary>Starts a routine; it runs to its first wait at once and then resumes every frame.
    /// Routines end when their object is destroyed or deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warn($"Routine not started: '{Name}' is inactive");
            r.Stop();
            return r;
        }
        Routines.Add(r);
        World.AddRoutine(r);
        r.Step(RoutinePhase.Start);
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    internal override void OnDestroyInternal() => StopAllRoutines();

    internal void ResetForClone()
    {
        Created = Started = EnabledCalled = false;
        Routines = new List<Routine>();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active) StopAllRoutines();
    }
}

[Flags]
internal enum Callbacks : byte
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
}

internal static class CallbackTable
{
    private static readonly Dictionary<Type, Callbacks> Known = new();

    public static Callbacks Of([DynamicallyAccessedMembers(Component.Kept)] Type type)
    {
        lock (Known)
        {
            if (Known.TryGetValue(type, out var c)) return c;
            c = Callbacks.None;
            if (Overrides(type, "OnPhysicsStep")) c |= Callbacks.PhysicsStep;
            if (Overrides(type, "OnFrame")) c |= Callbacks.Frame;
            if (Overrides(type, "OnLateFrame")) c |= Callbacks.LateFrame;
            Known[type] = c;
            return c;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.Kept)] Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is null || m.GetBaseDefinition().DeclaringType != m.DeclaringType || m.DeclaringType != typeof(Behaviour);
    }
}
