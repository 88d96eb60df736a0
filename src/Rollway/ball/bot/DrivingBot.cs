using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball.Bot;

/// <summary>
/// Steers the marble along a course's centre line by moving the gamepad stick that the level's
/// joystick reads, nothing else (its caller puts the stick where it says): it aims at a point ahead on the line (further ahead the faster it
/// goes) and asks for the sideways pull that bends the path onto it.
/// </summary>
public sealed class DrivingBot
{
    // Gamepad sticks report nothing inside this; the bot pushes past it or lets go.
    private const float StickDeadZone = 0.16f;
    // Staying short of full deflection keeps the input from growing beyond 1.
    private const float MaxStick = 0.98f;

    private readonly CourseLine _line;
    private readonly BotSkill _skill;
    private readonly Queue<float> _delay = new();
    private readonly Random _rng;
    private int _segment;
    private float _shake;

    public DrivingBot(CourseLine line, BotSkill skill)
    {
        _line = line;
        _skill = skill;
        _rng = new Random(skill.Seed);
    }

    /// <summary>Distance along the course reached so far.</summary>
    public float Progress { get; private set; }

    /// <summary>The stick position the bot wants now, before its reaction delay.</summary>
    public float LastCommand { get; private set; }

    /// <summary>Looks at the marble and gives the stick position to hold through the next frame.</summary>
    public float Drive(BallController marble)
    {
        var rb = marble.ballRigidbody;
        if (rb is null || !rb) return 0f;
        var pos = rb.Position;
        var vel = rb.Velocity;
        Progress = _line.Nearest(pos, ref _segment);

        var flat = new Vector3(vel.X, 0, vel.Z);
        float speed = flat.Length();
        var heading = speed > 0.5f ? flat / speed : Flat(_line.At(Progress + 1f) - _line.At(Progress));
        float look = _skill.LookAhead + _skill.LookAheadPerSpeed * speed;
        var ahead = _line.At(Progress + look);
        if (_skill.LineOffset != 0f)
        {
            // A line beside the centre line: the aim point moved to the right of the road's direction there.
            var along = Flat(_line.At(Progress + look + 1f) - ahead);
            ahead += Vector3.Cross(along, Vector3.UnitY) * _skill.LineOffset;
        }
        var aim = Flat(ahead - pos);
        var right = Vector3.Cross(heading, Vector3.UnitY);
        float angle = MathF.Atan2(Vector3.Dot(aim, right), Vector3.Dot(aim, heading));

        // Pure pursuit: the turn that reaches the aim point, as a sideways acceleration.
        float dist = MathF.Max(look, 1f);
        float wanted = 2f * MathF.Sin(angle) / dist * MathF.Max(speed * speed, 1f) * _skill.Gain;
        // What full input gives: the marble's own steering gain (a rolling ball takes about 1/1.4 of a push).
        float full = marble.basicSpeed * marble.touchSensitivity * MathF.Max(MathF.Sqrt(vel.Length()), 1f) / 1.4f;
        if (marble.inAir) full *= marble.inAirMultiplicator;
        float stick = full > 0 ? MathF.Sign(wanted) * MathF.Pow(MathF.Min(MathF.Abs(wanted) / full, 1f), 1f / marble.touchSensitivityPower) : 0f;

        if (_skill.Shake > 0)
        {
            _shake = 0.9f * _shake + 0.1f * ((float)_rng.NextDouble() * 2f - 1f);
            stick += _shake * _skill.Shake * 3f;
        }
        stick = Math.Clamp(stick, -MaxStick, MaxStick);
        if (MathF.Abs(stick) < StickDeadZone) stick = MathF.Abs(stick) > StickDeadZone * 0.5f ? MathF.Sign(stick) * StickDeadZone : 0f;
        LastCommand = stick;

        _delay.Enqueue(stick);
        return _delay.Count > _skill.ReactionFrames ? _delay.Dequeue() : 0f;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.UnitZ * -1f;
    }
}
