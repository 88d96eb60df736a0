using System.Collections;
using System.Numerics;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Scenes;
using Rollway.UI;

namespace Rollway.Ball;

/// <summary>
/// On a camera: scenery that stands between the camera and the marble is swapped for its
/// see-through double and faded out while it is in the way, then faded back in. The camera never
/// sits inside a scenery island: it is pulled in along its line to the marble. After the finish
/// it leaves the follow rig and frames the marble under the arch from the far side.
/// </summary>
public sealed class CamControl : Behaviour
{
    // The alpha moves by a tenth a frame.
    private const int FadeSteps = 10;

    public Transform? Target;
    /// <summary>Radius of the swept sphere; 0 casts a thin ray.</summary>
    public float radius;
    public int layerMask = Layers.MaskOf(GameLayers.Scenery);
    public List<HidableObj> obstructions = new();
    public List<HidableObj> obstructionsOld = new();

    /// <summary>Metres kept between the camera and a scenery island it would sit in.</summary>
    public float clearance = 0.6f;
    /// <summary>Seconds the finish view takes to close about two thirds of the way.</summary>
    public float finishDamping = 0.5f;
    /// <summary>Metres the finish view aims beside the marble.</summary>
    public float finishAside = 5.5f;

    private readonly List<CastHit> _hits = new();
    private IReadOnlyList<SceneryBlock> _blocks = [];
    private Vector3? _finishForward;

    protected override void OnStarted()
    {
        if (Target is null && BallController.Instance is { } marble) Target = marble.Transform;
        if (LevelInfo.Current is { } level) _blocks = level.sceneryBlocks;
    }

    protected override void OnLateFrame()
    {
        obstructions.Clear();
        // Where the camera stands and what it fades only shows in the picture.
        if (Host.Unwatched || Target is null || !Target) return;
        FrameFinish();
        KeepOutOfScenery();
        var origin = Transform.Position - Transform.Forward;
        var toTarget = Target.Position - origin;
        float length = toTarget.Length();
        if (length < 1e-4f) return;
        var dir = toTarget / length;
        if (radius > 0f) Physics.CastSphereAll(origin, radius, dir, _hits, length, layerMask);
        else Physics.CastRayAll(origin, dir, _hits, length, layerMask);

        foreach (var hit in _hits)
        {
            var go = hit.GameObject;
            var hidable = go.GetComponentInChildren<HidableObj>(includeInactive: true)
                ?? go.Transform.Parent?.GameObject.GetComponentInChildren<HidableObj>(includeInactive: true);
            if (hidable is null || obstructions.Contains(hidable)) continue;
            obstructions.Add(hidable);
            if (!obstructionsOld.Contains(hidable))
            {
                obstructionsOld.Add(hidable);
                hidable.StartHidden();
                StartRoutine(Fade(hidable));
            }
        }
    }

    // Pulls the camera in along its line from the marble to just before the first island it would be in.
    private void KeepOutOfScenery()
    {
        var from = Target!.Position;
        var to = Transform.Position;
        float length = Vector3.Distance(from, to);
        if (length < 1e-3f) return;
        float first = 1f;
        foreach (var block in _blocks)
        {
            if (Vector3.DistanceSquared(block.Centre, to) > (block.Radius + length) * (block.Radius + length)) continue;
            if (block.Enters(from, to) is { } t && t < first) first = t;
        }
        if (first >= 1f) return;
        float keep = MathF.Max(first * length - clearance, 1.2f);
        Transform.Position = from + (to - from) / length * keep;
    }

    // Once the run is finished: from beyond the arch, a little above the road, looking back at the
    // marble as it stands under it.
    private void FrameFinish()
    {
        var run = GameManager.Instance;
        // Over after the clock started and not by a death (the dimmer shows then); the countdown runs below 0.
        bool finished = run is not null && !run.IsRunning && run.elapsedTime > 0f
            && !(run.darkenScreen is { } dimmer && dimmer && dimmer.ActiveSelf);
        if (!finished)
        {
            _finishForward = null;
            return;
        }
        if (_finishForward is null)
        {
            var flat = Transform.Forward with { Y = 0 };
            _finishForward = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -Vector3.UnitZ;
            if (GetComponent<FollowCamera>() is { } follow) follow.Enabled = false;
        }
        var marble = Target!.Position;
        var goal = marble + _finishForward.Value * 9f + Vector3.UnitY * 2.2f;
        float k = 1f - MathF.Exp(-GameTime.UnscaledDeltaTime / MathF.Max(finishDamping, 1e-3f));
        Transform.Position = Vector3.Lerp(Transform.Position, goal, k);
        // Aimed a little to the marble's right, so the marble and its side of the arch stand left of the
        // result panel that opens over the middle of the screen.
        var back = -_finishForward.Value;
        var right = Vector3.Cross(back, Vector3.UnitY);
        var look = marble + Vector3.UnitY * 1.2f + right * finishAside - Transform.Position;
        if (look.LengthSquared() > 1e-6f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathX.LookRotation(Vector3.Normalize(look), Vector3.UnitY), k);
    }

    // A camera switched away leaves nothing faded behind.
    protected override void OnDisabled()
    {
        foreach (var h in obstructionsOld)
        {
            if (!h) continue;
            if (DoubleMaterial(h) is { } m) m.BaseColor = m.BaseColor.WithAlpha(1f);
            h.FinishHidden();
        }
        obstructionsOld.Clear();
        obstructions.Clear();
    }

    private static Material? DoubleMaterial(HidableObj h) =>
        h.hidden is { } hidden && hidden ? hidden.GetComponent<MeshRenderer>()?.OwnMaterial : null;

    private IEnumerator Fade(HidableObj h)
    {
        var m = DoubleMaterial(h);
        if (m is not null)
        {
            // Counted in tenths so the last step lands on 0 exactly: 11 frames from 1 to 0.
            for (int tenths = FadeSteps; tenths >= 0; tenths--)
            {
                m.BaseColor = m.BaseColor.WithAlpha(tenths / (float)FadeSteps);
                yield return Wait.NextFrame;
            }
        }
        while (obstructions.Contains(h)) yield return Wait.ForSeconds(1f);
        if (m is not null)
        {
            for (int tenths = 1; tenths <= FadeSteps; tenths++)
            {
                m.BaseColor = m.BaseColor.WithAlpha(tenths / (float)FadeSteps);
                yield return Wait.NextFrame;
            }
        }
        obstructionsOld.Remove(h);
        if (h) h.FinishHidden();
    }
}
