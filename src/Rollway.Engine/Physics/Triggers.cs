using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;

namespace Rollway.Engine;

/// <summary>
/// Finds which colliders overlap each trigger after a physics step and tells the Behaviours on both
/// objects when an overlap begins or ends. At least one side must be a <see cref="Rigidbody"/>, so the
/// fixed course never triggers itself.
/// </summary>
internal static class Triggers
{
    private readonly record struct Pair(Collider A, Collider B);
    private readonly record struct Change(Collider A, Collider B, bool Entered);

    private static readonly List<Collider> Volumes = new();
    private static Dictionary<long, Pair> _current = new();
    private static Dictionary<long, Pair> _next = new();
    private static readonly List<Change> Changes = new();
    private static readonly List<Change> PendingExits = new();
    private static readonly List<IDynamicTreeProxy> Candidates = new();
    private static readonly List<long> Scratch = new();
    private static readonly List<Behaviour> Receivers = new();

    public static void Add(Collider c)
    {
        if (!Volumes.Contains(c)) Volumes.Add(c);
    }

    /// <summary>The collider leaves physics or stops being a trigger: its overlaps end.</summary>
    public static void Remove(Collider c)
    {
        Volumes.Remove(c);
        Scratch.Clear();
        foreach (var (key, pair) in _current)
            if (pair.A == c || pair.B == c) Scratch.Add(key);
        foreach (var key in Scratch)
        {
            var pair = _current[key];
            _current.Remove(key);
            PendingExits.Add(new Change(pair.A, pair.B, false));
        }
    }

    public static void Reset()
    {
        Volumes.Clear();
        _current.Clear();
        _next.Clear();
        Changes.Clear();
        PendingExits.Clear();
    }

    public static void Update(Jitter2.World world, List<BodyHost> moving)
    {
        if (Volumes.Count == 0 && _current.Count == 0 && PendingExits.Count == 0) return;
        _next.Clear();
        if (Volumes.Count > 0)
            for (int i = 0; i < moving.Count; i++) Collect(world, moving[i]);

        Changes.Clear();
        Changes.AddRange(PendingExits);
        PendingExits.Clear();
        foreach (var (key, pair) in _next)
            if (!_current.ContainsKey(key)) Changes.Add(new Change(pair.A, pair.B, true));
        foreach (var (key, pair) in _current)
            if (!_next.ContainsKey(key)) Changes.Add(new Change(pair.A, pair.B, false));
        (_current, _next) = (_next, _current);

        for (int i = 0; i < Changes.Count; i++)
        {
            var ch = Changes[i];
            if (ch.Entered)
            {
                // An earlier handler may have taken either side out of physics; once told to one
                // side, the entry is told to the other as well so both see matching exits.
                if (!ch.A.IsLive || !ch.B.IsLive) continue;
                Send(ch.A, ch.B, true);
                Send(ch.B, ch.A, true);
            }
            else
            {
                Send(ch.A, ch.B, false);
                Send(ch.B, ch.A, false);
            }
        }
        Changes.Clear();
    }

    // Every overlap worth reporting has a moving body on one side, and there are few of those, so
    // each moving body's shapes look for triggers (or, being triggers, for anything) around them.
    private static void Collect(Jitter2.World world, BodyHost moving)
    {
        foreach (var mine in moving.Colliders)
        {
            foreach (var shape in mine.Shapes)
            {
                Candidates.Clear();
                var sink = new CollectionSink<IDynamicTreeProxy>(Candidates);
                var box = shape.WorldBoundingBox;
                world.DynamicTree.Query(ref sink, box);
                for (int i = 0; i < Candidates.Count; i++)
                {
                    if (Candidates[i] is not RigidBodyShape other || Physics.OwnerOf(other) is not { } o) continue;
                    if (!mine.IsTrigger && !o.IsTrigger) continue;
                    var oh = o.Host;
                    if (oh is null || oh == moving) continue;
                    if (!Physics.LayersCollide(mine.GameObject.Layer, o.GameObject.Layer)) continue;
                    var key = Key(mine, o);
                    if (_next.ContainsKey(key)) continue;
                    var ba = moving.Body; var bb = oh.Body;
                    if (!NarrowPhase.Overlap(shape, other, ba.Orientation, bb.Orientation, ba.Position, bb.Position)) continue;
                    _next[key] = mine.Id < o.Id ? new Pair(mine, o) : new Pair(o, mine);
                }
            }
        }
    }

    private static long Key(Collider a, Collider b)
    {
        var (lo, hi) = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private static void Send(Collider self, Collider other, bool entered)
    {
        var go = self.GameObject;
        if (go is null || go.IsDestroyed) return;
        Receivers.Clear();
        foreach (var c in go.Components)
            if (c is Behaviour { IsDestroyed: false } b) Receivers.Add(b);
        foreach (var b in Receivers)
        {
            if (b.IsDestroyed) continue;
            try
            {
                if (entered) b.OnTriggerEntered(other);
                else b.OnTriggerExited(other);
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name} on '{go.Name}' failed in trigger {(entered ? "entry" : "exit")}: {e}");
            }
        }
    }
}
