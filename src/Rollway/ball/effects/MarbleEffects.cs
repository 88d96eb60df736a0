using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball.Effects;

/// <summary>
/// Puts the marble's effects on it: dust and the landing burst under it and wind round it (on its
/// item holder, which faces the way it rolls), and the speed lines round the cameras' target. The
/// level builder calls it after making the camera rig.
/// </summary>
public static class MarbleEffects
{
    public static readonly Color Dust = new(0.9f, 0.84f, 0.72f, 0.9f);

    public static void Create(GameObject marbleObject)
    {
        if (marbleObject.GetComponent<BallController>() is not { } marble || SetCamTergetPos.Instance is not { } target) return;
        var cameraTarget = target.Transform;
        var holder = marble.BallHolder ?? marble.Transform;
        var fx = new GameObject("MarbleEffects", holder) { Layer = GameLayers.Marble };

        var dust = new GameObject("Dust", fx.Transform) { Layer = GameLayers.Marble };
        // At the ground just behind the marble, thrown back and up.
        dust.Transform.LocalPosition = new Vector3(0f, -MarbleFactory.Radius * 0.6f, MarbleFactory.Radius * 0.8f);
        dust.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f);
        // Short lived: left behind at the marble's speed, a puff reaches the camera in under half a second, where
        // large soft dots would cost the most to draw.
        var trail = Puffs(dust, spread: 55f, speed: 3.5f, life: 0.5f, size: (0.6f, 1.8f));
        var land = new GameObject("LandingBurst", fx.Transform) { Layer = GameLayers.Marble };
        land.Transform.LocalPosition = new Vector3(0f, -MarbleFactory.Radius * 0.9f, 0f);
        var burst = Puffs(land, spread: 85f, speed: 3.5f, life: 0.55f, size: (0.35f, 0.9f));
        burst.Drag = 3f;
        var enabler = fx.AddComponent<DustFxEnabler>();
        enabler.ballController = marble;
        enabler.speedParticleSystemFX = trail;
        enabler.landParticleSystemFX = burst;

        var wind = StreakField.Create(fx.Transform, "Wind", new Vector3(0, 0, 12f), f =>
        {
            f.streaks = 14;
            f.innerRadius = 0.7f;
            f.outerRadius = 1.3f;
            f.minLength = 0.8f;
            f.maxLength = 1.8f;
            f.width = 0.035f;
            f.period = 8f;
            f.flowSpeed = 22f;
            f.color = new Color(0.92f, 0.96f, 1f, 0.6f);
        });
        var windOn = fx.AddComponent<WindFxEnabler>();
        windOn.ballController = marble;
        windOn.windFX = wind.GameObject;

        // Round the line the cameras look along, from just behind them to 30 m ahead of the marble.
        var lines = StreakField.Create(cameraTarget, "SpeedLines", new Vector3(0, 2.5f, 50f), f =>
        {
            f.streaks = 34;
            f.innerRadius = 2.6f;
            f.outerRadius = 6f;
            f.minLength = 3f;
            f.maxLength = 7f;
            f.width = 0.06f;
            f.period = 40f;
            f.flowSpeed = 45f;
            f.color = new Color(1f, 1f, 1f, 0.6f);
        });
        var speed = cameraTarget.GameObject.AddComponent<SpeedFxEnabler>();
        speed.ballController = marble;
        speed.speedFX = lines.GameObject;
    }

    private static ParticleEmitter Puffs(GameObject at, float spread, float speed, float life, (float Start, float End) size)
    {
        var e = at.AddComponent<ParticleEmitter>();
        e.PlayOnStart = false;
        e.Rate = 0f;
        e.Spread = spread;
        e.Speed = speed;
        e.SpeedVariance = 0.4f;
        e.Lifetime = life;
        e.Radius = 0.15f;
        e.Gravity = -0.05f;
        e.Drag = 1.5f;
        e.StartSize = size.Start;
        e.EndSize = size.End;
        e.StartColor = Dust;
        e.EndColor = Dust.WithAlpha(0f);
        e.MaxParticles = 80;
        return e;
    }
}
