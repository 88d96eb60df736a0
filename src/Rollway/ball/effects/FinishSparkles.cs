using Rollway.Engine;

namespace Rollway.Ball.Effects;

/// <summary>The burst of gold and white sparks thrown up where a marble (or a ghost) crosses the finish line.</summary>
public static class FinishSparkles
{
    /// <summary>Adds the trigger effect to the finish portal's trigger object.</summary>
    public static FXSpawn AddTo(GameObject portal)
    {
        var spawn = portal.AddComponent<FXSpawn>();
        spawn.vfx = Template();
        spawn.burst = 36;
        return spawn;
    }

    private static GameObject Template()
    {
        var t = GameObject.CreateTemplate("FinishSparkles");
        Sparks(t, new Color(1f, 0.82f, 0.3f, 1f));
        Sparks(new GameObject("White", t.Transform), new Color(1f, 1f, 1f, 0.9f));
        return t;
    }

    private static void Sparks(GameObject at, Color color)
    {
        var e = at.AddComponent<ParticleEmitter>();
        e.PlayOnStart = false;
        e.Rate = 0f;
        e.Spread = 70f;
        e.Speed = 7f;
        e.SpeedVariance = 0.5f;
        e.Lifetime = 1.1f;
        e.Gravity = 0.7f;
        e.Drag = 0.8f;
        e.Radius = 0.4f;
        e.StartSize = 0.32f;
        e.EndSize = 0.06f;
        e.StartColor = color;
        e.EndColor = color.WithAlpha(0f);
        e.Additive = true;
        e.MaxParticles = 120;
    }
}
