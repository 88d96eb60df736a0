using System.Numerics;
using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>
/// The ghost: replays a stored run beside the player, in step with the player's clock. It has no
/// physics: it glides to one stored sample every second physics step, waits while the clock is at
/// or below 0, freezes while paused, steps back while the player rewinds, and rolls its inner ball
/// by the distance it covers. The run is the player's own best on this level, or with
/// <see cref="useRemoteGhost"/> another player's run downloaded into <see cref="remoteFolder"/>.
/// A missing, empty or refused run file leaves the level without a ghost.
/// </summary>
public sealed class ReplayController : Behaviour
{
    private const float PullWeight = 0.3f;
    private const float GroundRay = 2f;

    /// <summary>Set by the race setup before a level loads: race another player's downloaded run.</summary>
    public static bool useRemoteGhost;

    /// <summary>Puts items on ghosts; installed by the marble's equipment code. Without it a ghost
    /// shows the template's own ball.</summary>
    public static IGhostLook? look;

    /// <summary>The transform whose children hold the item slots: the ghost itself.</summary>
    public Transform? BallHolder;
    /// <summary>The inner ball that rolls: the ghost's first child.</summary>
    public Transform? ball;
    /// <summary>Cleared for another player's ghost so it can show items the player does not own.</summary>
    public bool isLocal = true;
    public bool inAir;
    /// <summary>Tint parts marked as not colourable too.</summary>
    public bool all;

    public bool canRun;
    /// <summary>Tint of the player's own ghost; each material keeps its own alpha.</summary>
    public Color ghostColor = new(0.55f, 0.8f, 1f, 0.45f);
    public int index;
    /// <summary>Ground layers for the downward ray casts.</summary>
    public int layerMask = Layers.MaskOf(GameLayers.Ground, GameLayers.Deadly);
    /// <summary>Its highest set bit names the layer every part of the ghost moves to.</summary>
    public int ballLayerMask = 1 << GameLayers.Ghost;
    public List<PointInTime> pointsInTime = [];
    public string remoteFolder = "temp";
    public bool switcher = true;
    public Vector3 targetPosition;

    /// <summary>The layer a mask names: its highest set bit, or 31 for a mask of 0 or below.</summary>
    public static int LayerFromMask(int mask) => mask <= 0 ? 31 : 31 - int.LeadingZeroCount(mask);

    /// <summary>Puts every descendant of <paramref name="parent"/>, depth first, on <paramref name="layer"/>;
    /// the parent keeps its own.</summary>
    public static void SetChildLayers(Transform parent, int layer)
    {
        foreach (var child in parent.Children)
        {
            child.GameObject.Layer = layer;
            SetChildLayers(child, layer);
        }
    }

    /// <summary>Sets the base and emission colour of every material under <paramref name="root"/> to
    /// <paramref name="color"/>, keeping each material's base alpha. Each renderer gets its own copy
    /// so the marble's shared materials stay as they are.</summary>
    public static void Tint(Transform root, Color color)
    {
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = r.OwnMaterial;
            m.BaseColor = color.WithAlpha(m.BaseColor.A);
            m.EmissionColor = color;
        }
    }

    /// <summary>Save store identifier of the run to replay for <paramref name="levelId"/>.</summary>
    public string RunIdentifier(string levelId) => useRemoteGhost ? remoteFolder + "/" + levelId : levelId;

    protected override void OnCreated()
    {
        BallHolder = Transform;
        ball = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        var id = RunIdentifier(Engine.Scenes.ActiveName);
        if (!SaveStore.IsValidIdentifier(id) || !SaveStore.TryLoad(id, RunFileSerializer.Instance, out var run) || run.Count == 0)
        {
            Destroy(GameObject);
            return;
        }
        pointsInTime = run;
        canRun = true;
        // A hair off the first sample so the first glide has a direction.
        Transform.Position = (Vector3)pointsInTime[0].position + 0.001f * Transform.WorldForward;
        index = 1;
    }

    protected override void OnStarted()
    {
        if (!canRun) return; // no run: the object goes at the end of the frame
        targetPosition = Transform.Position;
        var dresser = look;
        bool remote = false;
        try
        {
            remote = useRemoteGhost && dresser is not null && dresser.TryDressRemote(this);
            if (!remote)
            {
                all = true;
                dresser?.DressLocal(this);
            }
        }
        catch (Exception e) { Log.Warn($"Dressing the ghost failed: {e.Message}"); }
        if (!remote) Tint(Transform, ghostColor);
        SetChildLayers(Transform, LayerFromMask(ballLayerMask));
    }

    protected override void OnCloned(Component original) => pointsInTime = [.. pointsInTime];

    protected override void OnPhysicsStep()
    {
        if (!canRun) return;
        var clock = RunClock.Current;
        if (clock is null || clock.gameIsPaused) return;
        if (!clock.IsRunning || !(clock.elapsedTime > 0f)) return;

        var t = Transform;
        inAir = !Physics.CastRay(t.Position, -Vector3.UnitY, GroundRay, layerMask);
        Pull();

        bool rewinding = clock.reverseTime;
        int count = pointsInTime.Count;
        if (index > 1 && index < count)
        {
            Vector3 next = pointsInTime[index].position;
            var facing = rewinding ? targetPosition - next : next - targetPosition;
            if (facing.LengthSquared() > 1e-12f) t.Rotation = MathX.LookRotation(facing, Vector3.UnitY);
        }
        if (switcher && index < count)
        {
            targetPosition = pointsInTime[index].position;
            int old = index;
            index++;
            if (rewinding && index >= 3) index = old - 1;
        }
        switcher = !switcher;
        Pull();
        Roll();
    }

    private void Pull()
    {
        var t = Transform;
        t.Position += PullWeight * (targetPosition - t.Position);
    }

    // Turns the inner ball as if it had rolled the distance still to go over its ground.
    private void Roll()
    {
        if (ball is null || !ball) return;
        var t = Transform;
        var toTarget = targetPosition - t.Position;
        float distance = toTarget.Length();
        float scale = t.LocalScale.X;
        if (distance <= 0f || scale == 0f) return;
        var contact = Physics.CastRay(t.Position, -Vector3.UnitY, out var hit, GroundRay, layerMask) ? -hit.Normal : -Vector3.UnitY;
        var axis = Vector3.Cross(toTarget, contact);
        if (axis.LengthSquared() < 1e-12f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), distance / scale);
        ball.LocalRotation = Quaternion.Concatenate(turn, ball.LocalRotation);
    }
}
