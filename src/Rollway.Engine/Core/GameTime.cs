namespace Rollway.Engine;

/// <summary>Frame and physics time. All values are seconds.</summary>
public static class GameTime
{
    public const float DefaultFixedStep = 0.03f;

    // Longest stretch of game time one frame may simulate, so a stalled frame does not snowball.
    public const float MaxFrameSpan = 0.25f;

    private static float _timeScale = 1f;
    private static float _fixedStep = DefaultFixedStep;

    /// <summary>Scaled duration of the current frame (the fixed step while a physics step runs).</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game seconds since start (scaled).</summary>
    public static float Time { get; internal set; }
    public static float UnscaledTime { get; internal set; }
    public static long FrameCount { get; internal set; }
    /// <summary>Physics steps run since start.</summary>
    public static long StepCount { get; internal set; }
    public static bool InPhysicsStep { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Game seconds simulated by one physics step.</summary>
    public static float FixedStep
    {
        get => _fixedStep;
        set => _fixedStep = float.IsFinite(value) && value >= 0.001f ? value : DefaultFixedStep;
    }

    /// <summary>Called once per physics step with the step length, after the behaviours' physics callbacks.</summary>
    public static event Action<float>? PhysicsStep;

    internal static void RaisePhysicsStep(float step) => PhysicsStep?.Invoke(step);

    internal static float Accumulator;

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedStep = DefaultFixedStep;
        DeltaTime = UnscaledDeltaTime = Time = UnscaledTime = 0f;
        FrameCount = 0;
        StepCount = 0;
        Accumulator = 0f;
        InPhysicsStep = false;
        PhysicsStep = null;
    }
}
