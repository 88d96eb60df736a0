using System.Numerics;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tweens;

/// <summary>
/// Named animations that objects play by name ("LockedLevel", "Jump", ...). Each state builds a
/// tween on the object that leaves it exactly as it found it. New states are registered once at
/// start-up by the screens that need them.
/// </summary>
public static class AnimationStates
{
    public const string LockedLevel = "LockedLevel";
    public const string Jump = "Jump";

    private static readonly Dictionary<string, Func<GameObject, Tween>> States = new(StringComparer.Ordinal)
    {
        [LockedLevel] = Shake,
        [Jump] = Hop,
    };

    public static void Register(string name, Func<GameObject, Tween> build) => States[name] = build;
    public static bool Has(string name) => States.ContainsKey(name);

    internal static Tween? Build(string name, GameObject go)
    {
        if (!States.TryGetValue(name, out var build))
        {
            Log.Warn($"Animation state '{name}' not found");
            return null;
        }
        return build(go);
    }

    // Interface objects move in canvas units, scene objects in metres.
    private static float Unit(GameObject go) => go.GetComponent<UIRect>() is not null ? 1f : 0.01f;

    /// <summary>A short side-to-side shake with a slight wobble: "you can't go there yet".</summary>
    private static Tween Shake(GameObject go)
    {
        var t = go.Transform;
        var restPos = t.LocalPosition;
        var restRot = t.LocalRotation;
        var amp = 14f * Unit(go);
        return Tweener.To(0.45f, p =>
        {
            if (p >= 1f) { t.LocalPosition = restPos; t.LocalRotation = restRot; return; }
            var swing = MathF.Sin(p * MathF.PI * 8f) * (1f - p);
            t.LocalPosition = restPos + new Vector3(swing * amp, 0, 0);
            t.LocalRotation = restRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, swing * 8f * MathX.Deg2Rad);
        }, t, "state").SetEase(Ease.Linear);
    }

    /// <summary>A hop up and back down with a squash on landing.</summary>
    private static Tween Hop(GameObject go)
    {
        var t = go.Transform;
        var restPos = t.LocalPosition;
        var restScale = t.LocalScale;
        bool ui = go.GetComponent<UIRect>() is not null;
        var height = ui ? -40f : 0.5f; // interface y grows downwards
        return Tweener.To(0.5f, p =>
        {
            if (p >= 1f) { t.LocalPosition = restPos; t.LocalScale = restScale; return; }
            var air = MathF.Min(1f, p / 0.8f);
            var lift = 4f * air * (1f - air);
            t.LocalPosition = restPos + new Vector3(0, height * lift, 0);
            var squash = p > 0.8f ? MathF.Sin((p - 0.8f) / 0.2f * MathF.PI) * 0.12f : 0f;
            t.LocalScale = restScale * new Vector3(1 + squash, 1 - squash, 1 + squash);
        }, t, "state").SetEase(Ease.Linear);
    }
}

/// <summary>Plays named animation states on its object; a new state replaces the one playing.</summary>
public sealed class StateAnimator : Behaviour
{
    private Tween? _playing;

    public string CurrentState { get; private set; } = "";
    public bool IsPlaying => _playing is { IsDone: false };

    public void Play(string state)
    {
        _playing?.Kill(complete: true);
        _playing = AnimationStates.Build(state, GameObject);
        CurrentState = _playing is null ? "" : state;
    }

    protected internal override void OnDisabled() => _playing?.Kill(complete: true);
}
