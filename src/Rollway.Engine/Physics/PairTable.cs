using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Rollway.Engine;

/// <summary>
/// Keeps Jitter's table of overlapping shape pairs small. Jitter walks the whole table every step
/// and never lets it shrink below 16384 slots, which alone cost about 22 µs a step, most of a
/// level's physics budget when it should run a thousand times faster than real time. Pairs of two
/// fixed course pieces are never entered (they cannot collide), so the table only holds pairs with a
/// moving body and is cut back to a few times its contents. Reaching the table's resize goes through
/// reflection on Jitter 2.13's internals; if that is not there, nothing is cut and physics simply
/// runs at Jitter's own speed.
/// </summary>
internal static class PairTable
{
    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The field's type keeps its Resize in a trimmed build (the dependency below); without it nothing is cut.")]
    [DynamicDependency("Resize(System.Int32)", "Jitter2.Collision.PairHashSet", "Jitter2")]
    private static MethodInfo? Resize(FieldInfo? pairs) => pairs?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    private static readonly MethodInfo? ResizeMethod =
        Resize(PairsField);
    private static bool _unavailable = PairsField is null || ResizeMethod is null;

    /// <summary>Tree filter: the world's own rule, and no pairs of two fixed bodies.</summary>
    public static bool Accept(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            var ba = sa.RigidBody; var bb = sb.RigidBody;
            if (ba == bb) return false;
            if (ba is not null && bb is not null && ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        }
        return true;
    }

    /// <summary>Shrinks the pair table when it is far larger than its contents.</summary>
    public static void Trim(Jitter2.World world)
    {
        if (_unavailable) return;
        var (size, count) = world.DynamicTree.HashSetInfo;
        // Jitter grows the table once it is half full, so leave it at most a quarter full; cut only
        // when it is well oversized so a swinging pair count does not resize it every step.
        var target = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, count * 4));
        if (size <= target * 4) return;
        try { ResizeMethod!.Invoke(PairsField!.GetValue(world.DynamicTree), [target]); }
        catch (Exception e)
        {
            _unavailable = true;
            Log.Warn($"Physics pair table cannot be trimmed, running at normal speed: {e.Message}");
        }
    }
}
