namespace Rollway.Engine.Tweens;

/// <summary>
/// One running animation: calls its apply step with the eased progress every frame for its
/// duration. It ends early when its target object is destroyed, and never throws into the frame.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onComplete;

    internal float Elapsed;
    internal float DelayLeft;

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Runs on real time, so it keeps going while the game is paused (time scale 0).</summary>
    public bool Unscaled { get; private set; }
    /// <summary>The object this tween animates; it stops when the object is destroyed.</summary>
    public EngineObject? Target { get; }
    /// <summary>What it animates on the target ("scale", "color", ...); a new tween of the same kind replaces it.</summary>
    public string Kind { get; }
    public bool IsDone { get; private set; }

    internal Tween(float duration, Action<float> apply, EngineObject? target, string kind)
    {
        Duration = float.IsFinite(duration) ? MathF.Max(0, duration) : 0;
        _apply = apply;
        Target = target;
        Kind = kind;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { DelayLeft = MathF.Max(0, seconds); return this; }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>What a routine yields to wait for the end of this tween.</summary>
    public Wait Wait() => Engine.Wait.Until(() => IsDone);

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end state.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone) return;
        if (complete) Finish();
        IsDone = true;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once it is over.</summary>
    internal bool Step(float dt)
    {
        if (IsDone) return false;
        if (Target is not null && Target.IsDestroyed) { IsDone = true; return false; }
        if (DelayLeft > 0)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0) return true;
            dt = -DelayLeft;
            DelayLeft = 0;
        }
        Elapsed += dt;
        if (Elapsed >= Duration) { Finish(); IsDone = true; return false; }
        Apply(Easing.Apply(Ease, Elapsed / Duration));
        return true;
    }

    private void Finish()
    {
        Apply(1f);
        var done = _onComplete;
        _onComplete = null;
        if (done is null) return;
        try { done(); }
        catch (Exception e) { Log.Error($"Tween completion failed: {e}"); }
    }

    private void Apply(float progress)
    {
        try { _apply(progress); }
        catch (Exception e)
        {
            Log.Error($"Tween failed: {e.Message}");
            IsDone = true;
        }
    }
}
