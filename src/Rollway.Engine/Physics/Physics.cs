using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Rollway.Engine;

/// <summary>
/// The physics of the running scene: one Jitter world stepped once per fixed step, right after the
/// behaviours' physics callbacks. Gravity, which layers collide, and the casts live here.
/// </summary>
public static partial class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // Replaced, not emptied, by a reset: emptying a world takes its bodies and shapes out one by one.
    private static Jitter2.World _world = CreateWorld();
    private static readonly List<BodyHost> Moving = new();
    private static readonly List<BodyHost> ResyncQueue = new();
    private static readonly uint[] CollisionRows = new uint[32];
    private static readonly Action<float> StepHandler = Step;
    private static int _nextColliderId;

    static Physics()
    {
        ResetLayerCollisions();
        GameTime.PhysicsStep += StepHandler;
    }

    private static Jitter2.World CreateWorld()
    {
        var w = new Jitter2.World
        {
            Gravity = DefaultGravity.ToJ(),
            SubstepCount = 1,
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        w.DynamicTree.Filter = PairTable.Accept;
        // Jitter reshapes a few leaves of its tree every step for faster queries over a scene that
        // moves. Ours is a fixed course and a marble or two, whose tree from building stays good: the
        // reshaping was a tenth of a step's time. The tree's shape never changes which pairs it finds.
        w.DynamicTree.EnableAutomaticOptimization = false;
        w.BroadPhaseFilter = new LayerFilter();
        w.NarrowPhaseFilter = new SphereContacts(w.NarrowPhaseFilter);
        return w;
    }

    public static Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException("gravity must be finite", nameof(value));
            _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> collide (and trigger each other).</summary>
    public static bool LayersCollide(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (CollisionRows[a] & (1u << b)) != 0;

    public static void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(a >= 32 || a < 0 ? nameof(a) : nameof(b), "layers are 0 to 31");
        if (collide) { CollisionRows[a] |= 1u << b; CollisionRows[b] |= 1u << a; }
        else { CollisionRows[a] &= ~(1u << b); CollisionRows[b] &= ~(1u << a); }
    }

    /// <summary>Number of bodies in the simulation (moving and fixed).</summary>
    public static int BodyCount => _world.RigidBodies.Count - 1; // less the world's own null body

    // ---- reset ----------------------------------------------------------------------------

    /// <summary>Empties the simulation and restores gravity and layer collisions; the world reset calls it.</summary>
    internal static void Reset()
    {
        foreach (var h in Moving) h.Forget();
        Moving.Clear();
        ResyncQueue.Clear();
        _world = CreateWorld();
        ResetLayerCollisions();
        Triggers.Reset();
        GameTime.PhysicsStep -= StepHandler;
        GameTime.PhysicsStep += StepHandler;
    }

    private static void ResetLayerCollisions() => Array.Fill(CollisionRows, uint.MaxValue);

    internal static int NextColliderId() => Interlocked.Increment(ref _nextColliderId);

    // ---- step -----------------------------------------------------------------------------

    private static void Step(float dt)
    {
        if (!(dt > 0f)) return;
        for (int i = 0; i < ResyncQueue.Count; i++) ResyncQueue[i].Resync();
        ResyncQueue.Clear();

        for (int i = 0; i < Moving.Count; i++) Moving[i].Owner!.BeforeStep(dt);
        PairTable.Trim(_world);
        _world.Step(dt, multiThread: false);
        for (int i = 0; i < Moving.Count; i++)
        {
            var h = Moving[i];
            KeepFinite(h);
            h.Owner!.AfterStep();
            Sweep.Check(h);
            h.WritePose();
        }
        Triggers.Update(_world, Moving);
    }

    internal static void QueueResync(BodyHost host) => ResyncQueue.Add(host);

    // A contact whose normal lies only along axes a body may not move along has no mass to push
    // against, and the solver answers with NaN. The body goes back to where the step began, at rest.
    private static int _nonFiniteWarnings;

    private static void KeepFinite(BodyHost h)
    {
        var b = h.Body;
        if (JitterMath.IsFinite(b.Position.ToV()) && JitterMath.IsFinite(b.Velocity.ToV()) && JitterMath.IsFinite(b.AngularVelocity.ToV())) return;
        if (_nonFiniteWarnings++ < 5) Log.Warn($"'{h.Transform.Name}' left the simulation's numbers; put back where the step began");
        b.Position = h.Owner!.StepStart.ToJ();
        b.Orientation = h.Owner.StepStartRotation.ToJ();
        b.Velocity = Jitter2.LinearMath.JVector.Zero;
        b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
    }

    // ---- membership -----------------------------------------------------------------------

    internal static void Attach(Collider c)
    {
        var rb = c.GameObject.GetComponent<Rigidbody>();
        var host = rb?.Host ?? new BodyHost(_world, c.Transform, null);
        AddToHost(c, host);
        if (c.IsTrigger) Triggers.Add(c);
    }

    /// <summary>Set while the whole world is being reset: leaving colliders and bodies only let go of
    /// their hosts, and <see cref="Reset"/> clears the simulation after them in one go.</summary>
    internal static bool Sweeping;

    internal static void Detach(Collider c)
    {
        if (Sweeping)
        {
            c.Shapes.Clear();
            c.Host = null;
            return;
        }
        Triggers.Remove(c);
        RemoveFromHost(c);
    }

    internal static void Attach(Rigidbody rb)
    {
        var host = new BodyHost(_world, rb.Transform, rb);
        rb.ApplyTo(host.Body);
        rb.Host = host;
        Moving.Add(host);
        foreach (var c in rb.GameObject.GetComponents<Collider>())
        {
            if (c.Host is null) continue;
            RemoveFromHost(c);
            AddToHost(c, host);
        }
        host.RefreshMaterialAndMass();
    }

    internal static void Detach(Rigidbody rb)
    {
        if (Sweeping)
        {
            rb.Host = null;
            return;
        }
        var host = rb.Host!;
        rb.RememberMotion(host.Body);
        rb.Host = null;
        Moving.Remove(host);
        host.Owner = null;
        // Its colliders stay in the course as fixed ones.
        foreach (var c in host.Colliders.ToArray())
        {
            RemoveFromHost(c);
            AddToHost(c, new BodyHost(_world, c.Transform, null));
        }
        host.Dispose(_world);
    }

    internal static void RebuildShapes(Collider c)
    {
        var host = c.Host;
        if (host is null) return;
        foreach (var s in c.Shapes) host.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        BuildInto(c, host);
        host.RefreshMaterialAndMass();
    }

    internal static void TriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger) Triggers.Add(c);
        else Triggers.Remove(c);
        c.Host?.RefreshMaterialAndMass();
    }

    private static void AddToHost(Collider c, BodyHost host)
    {
        c.Host = host;
        host.Colliders.Add(c);
        BuildInto(c, host);
        host.RefreshMaterialAndMass();
        // Jitter starts every body awake and refits the bounds of an awake body's shapes every step
        // until it falls asleep: for a course of thousands of triangles that is most of a level's
        // first second. Fixed bodies never need it (a moved one is refitted as it is moved).
        if (host.Owner is null) host.Body.SetActivationState(false);
    }

    private static void BuildInto(Collider c, BodyHost host)
    {
        try { c.CreateShapes(host.BuiltScale); }
        catch (Exception e)
        {
            Log.Error($"Collider on '{c.Name}' could not be built: {e.Message}");
            c.Shapes.Clear();
        }
        foreach (var s in c.Shapes) host.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    private static void RemoveFromHost(Collider c)
    {
        var host = c.Host;
        if (host is null) return;
        if (!host.Disposed)
            foreach (var s in c.Shapes) host.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        host.Colliders.Remove(c);
        c.Host = null;
        if (host.Owner is null && host.Colliders.Count == 0) host.Dispose(_world);
        else host.RefreshMaterialAndMass();
    }

    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => (proxy as IOwnedShape)?.Owner;

    // Keeps triggers out of collisions and applies the layer matrix.
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            var ca = a.Owner; var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer);
        }
    }

}
