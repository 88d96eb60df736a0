using System.Numerics;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tweens;

/// <summary>Starts tweens. A tween of the same kind on the same object replaces the running one;
/// a replaced punch first springs back to its rest value so repeated punches never drift.</summary>
public static class Tweener
{
    /// <summary>A custom tween: <paramref name="apply"/> gets the eased progress 0..1 every frame.</summary>
    public static Tween To(float duration, Action<float> apply, EngineObject? target = null, string kind = "")
    {
        if (target is not null && kind.Length > 0) Kill(target, kind, complete: kind.StartsWith("punch", StringComparison.Ordinal));
        var t = new Tween(duration, apply, target, kind);
        TweenDriver.Add(t);
        return t;
    }

    /// <summary>Stops the tweens on <paramref name="target"/> (of one kind, or all); returns how many.</summary>
    public static int Kill(EngineObject target, string? kind = null, bool complete = false)
    {
        int n = 0;
        foreach (var t in TweenDriver.Active.ToArray())
            if (ReferenceEquals(t.Target, target) && (kind is null || t.Kind == kind))
            {
                t.Kill(complete);
                n++;
            }
        return n;
    }

    public static bool IsTweening(EngineObject target) => TweenDriver.Active.Any(t => ReferenceEquals(t.Target, target));

    /// <summary>
    /// The punch shape at progress <paramref name="p"/> (0..1), from -1 to 1: a swing out to the full
    /// strength right at the start, then <paramref name="vibrations"/> further swings that die away
    /// evenly and end at rest exactly at the end. Swings to the other side are scaled by
    /// <paramref name="elasticity"/> (0 only ever overshoots outwards, 1 swings fully both ways).
    /// </summary>
    public static float PunchCurve(float p, int vibrations, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        var halfWaves = Math.Max(0, vibrations) + 1;
        var firstPeak = 0.5f / halfWaves;
        var envelope = p <= firstPeak ? 1f : (1f - p) / (1f - firstPeak);
        var wave = MathF.Sin(MathF.PI * halfWaves * p);
        if (wave < 0) wave *= Math.Clamp(elasticity, 0f, 1f);
        return wave * envelope;
    }

    /// <summary>Overshoots the object's scale by <paramref name="strength"/> and springs back within <paramref name="duration"/>.</summary>
    public static Tween PunchScale(this Transform t, Vector3 strength, float duration, int vibrations = 10, float elasticity = 1f)
    {
        Kill(t, "punch-scale", complete: true);
        Kill(t, "scale");
        var rest = t.LocalScale;
        return To(duration, p => t.LocalScale = p >= 1f ? rest : rest + strength * PunchCurve(p, vibrations, elasticity), t, "punch-scale")
            .SetEase(Ease.Linear);
    }

    /// <summary>The same punch with one strength on every axis.</summary>
    public static Tween PunchScale(this Transform t, float strength, float duration, int vibrations = 10, float elasticity = 1f) =>
        t.PunchScale(new Vector3(strength, strength, strength), duration, vibrations, elasticity);

    public static Tween ScaleTo(this Transform t, Vector3 to, float duration, Ease ease = Ease.OutQuad)
    {
        Kill(t, "punch-scale", complete: true);
        var from = t.LocalScale;
        return To(duration, p => t.LocalScale = Vector3.Lerp(from, to, p), t, "scale").SetEase(ease);
    }

    public static Tween ColorTo(this Graphic g, Color to, float duration, Ease ease = Ease.Linear)
    {
        var from = g.Color;
        return To(duration, p => g.Color = Color.Lerp(from, to, p), g, "color").SetEase(ease);
    }

    /// <summary>Fades the graphic's alpha only, keeping its colour.</summary>
    public static Tween FadeTo(this Graphic g, float alpha, float duration, Ease ease = Ease.Linear)
    {
        var from = g.Color.A;
        return To(duration, p => g.Color = g.Color with { A = from + (alpha - from) * p }, g, "alpha").SetEase(ease);
    }

    /// <summary>Fades a whole branch of the interface.</summary>
    public static Tween FadeTo(this UIGroup g, float alpha, float duration, Ease ease = Ease.Linear)
    {
        var from = g.Alpha;
        return To(duration, p => g.Alpha = from + (alpha - from) * p, g, "alpha").SetEase(ease);
    }

    /// <summary>Moves an interface object's layout position.</summary>
    public static Tween MoveTo(this UIRect r, Vector2 to, float duration, Ease ease = Ease.OutCubic)
    {
        var from = r.Position;
        return To(duration, p => r.Position = Vector2.Lerp(from, to, p), r, "move").SetEase(ease);
    }
}
