using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball.Effects;

/// <summary>
/// An effect that fires wherever something passes through this trigger, the marble or a ghost alike:
/// one copy of <see cref="vfx"/> is made when it starts and moved to each passer, just above it.
/// </summary>
public sealed class FXSpawn : Behaviour
{
    public GameObject? vfx;
    /// <summary>Particles each of the effect's emitters throws out per firing.</summary>
    public int burst = 40;

    private GameObject? _effect;
    private ParticleEmitter[] _systems = [];

    public ParticleEmitter[] Systems => _systems;

    protected override void OnStarted()
    {
        if (vfx is null || !vfx) return;
        _effect = GameObject.Instantiate(vfx);
        _systems = _effect.GetComponentsInChildren<ParticleEmitter>(includeInactive: true).ToArray();
    }

    protected override void OnDestroyed()
    {
        if (_effect is not null && _effect) Destroy(_effect);
    }

    protected override void OnTriggerEntered(Component other)
    {
        if (_effect is null || !_effect || other is null || !other) return;
        var passer = (other as Collider)?.AttachedRigidbody?.Transform ?? other.Transform;
        foreach (var s in _systems) s.Stop();
        _effect.Transform.SetPositionAndRotation(passer.Position + Vector3.UnitY, passer.Rotation);
        foreach (var s in _systems) s.Burst(burst);
    }
}
