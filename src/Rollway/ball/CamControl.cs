using System.Collections;
using System.Numerics;
using Rollway.Engine;
using Rollway.UI;

namespace Rollway.Ball;

/// <summary>
/// On a camera: scenery that stands between the camera and the marble is swapped for its
/// see-through double and faded out while it is in the way, then faded back in.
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

    private readonly List<CastHit> _hits = new();

    protected override void OnStarted()
    {
        if (Target is null && BallController.Instance is { } marble) Target = marble.Transform;
    }

    protected override void OnLateFrame()
    {
        obstructions.Clear();
        if (Target is null || !Target) return;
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
