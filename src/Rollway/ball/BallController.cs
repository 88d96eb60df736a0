using System.Numerics;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Replay;

namespace Rollway.Ball;

/// <summary>
/// The player's marble, kept simple until its full steering lands: held in place during the
/// countdown, pushed to keep its speed, and bent sideways by the joystick.
/// </summary>
public class BallController : Behaviour
{
    private static BallController? _instance;
    public static BallController? Instance => _instance.Alive();

    public float minSpeed = 20f;
    public float motorPowerDevider = 15f;
    public float basicSpeed = 7f;
    public bool allowUpdate = true;
    public bool useGyroInput;
    public Rigidbody? ballRigidbody;
    public int layerMask = Layers.MaskOf(Layers.Ground);
    public int layerDeadMask = Layers.MaskOf(Layers.Deadly);

    protected override void OnCreated()
    {
        if (Instance is { } other && other != this) { Destroy(GameObject); return; }
        _instance = this;
        ballRigidbody = GetComponent<Rigidbody>();
    }

    private Vector3 _startForward = Transform.WorldForward;

    protected override void OnStarted()
    {
        _startForward = Transform.Forward;
        if (ballRigidbody is { } rb) rb.Velocity = _startForward * minSpeed;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public void SwitchInput()
    {
        useGyroInput = !useGyroInput;
        Preferences.SetInt("useGyroInput", useGyroInput ? 1 : 0);
    }

    public void SetSesitivityValue() { }

    protected override void OnPhysicsStep()
    {
        var run = GameManager.Instance;
        var rb = ballRigidbody;
        if (rb is null || !rb || run is null || GameManager.gameIsPaused || run.reverseTime) return;
        var v = rb.Velocity;
        // Held still during the countdown the marble has no direction of its own yet: it sets off the way the start faces.
        var heading = v.LengthSquared() > 1e-4f ? Vector3.Normalize(v) : _startForward;
        if (v.Length() < minSpeed) rb.AddForce(heading * minSpeed / motorPowerDevider, ForceKind.VelocityChange);
        if (allowUpdate && run.IsRunning && run.elapsedTime > 0)
        {
            var at = Transform.Position;
            if (!Physics.CastRay(at, -Vector3.UnitY, 2f, layerMask) && Physics.CastRay(at, -Vector3.UnitY, 1.2f, layerDeadMask))
            {
                allowUpdate = false;
                run.Dead();
                return;
            }
            rb.Constraints = BodyConstraints.None;
            var axis = run.joystick is { } j && j ? j.Horizontal : 0f;
            var flat = new Vector3(v.X, 0, v.Z);
            if (MathF.Abs(axis) >= 0.05f && flat.LengthSquared() > 1e-4f)
            {
                var right = Vector3.Normalize(Vector3.Cross(Vector3.Normalize(flat), Vector3.UnitY));
                rb.AddForce(right * axis * basicSpeed * MathF.Max(MathF.Sqrt(v.Length()), 1f), ForceKind.Acceleration);
            }
        }
        else rb.Constraints = (BodyConstraints)122;
    }
}
