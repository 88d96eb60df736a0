using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball.Effects;

/// <summary>Turns a piece of scenery by a random angle when it starts, so repeated pieces do not look stamped.</summary>
public sealed class RandomYRotation : Behaviour
{
    /// <summary>Only about the vertical; otherwise about all three axes.</summary>
    public bool onlyY = true;

    // Its own numbers: looks must never shift the game's random sequence, which runs repeat by.
    private static readonly Random Looks = new();

    protected override void OnStarted()
    {
        var turn = onlyY
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle())
            : Quaternion.CreateFromYawPitchRoll(Angle(), Angle(), Angle());
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }

    private static float Angle()
    {
        lock (Looks) return Looks.NextSingle() * MathF.Tau;
    }
}
