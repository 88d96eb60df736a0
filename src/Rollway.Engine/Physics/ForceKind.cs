namespace Rollway.Engine;

/// <summary>How a force given to <see cref="Rigidbody.AddForce"/> changes the body's motion.</summary>
public enum ForceKind
{
    /// <summary>Continuous force in newtons, spread over the physics step and divided by the mass.</summary>
    Force,
    /// <summary>Instant push: the velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration, spread over the physics step, whatever the mass.</summary>
    Acceleration,
}
