using System.Numerics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;

namespace Rollway.Ball;

/// <summary>
/// The player's marble. It rolls forward by itself: every physics step it is pushed to keep a
/// minimum speed, and the player only bends its path sideways, by tilting or with the joystick,
/// with a force that grows with the square root of the speed. It gets extra gravity while steering
/// in the air, dies on deadly ground, and stands still horizontally until the countdown ends.
/// </summary>
public partial class BallController : BaseBallController
{
    public const string UseGyroKey = "useGyroInput";
    public const string GyroSensKey = "GyroSensValue";
    public const string TouchSensKey = "TouchSensValue";
    /// <summary>Constraints while held: no sideways movement and no turning, free to fall.</summary>
    public const BodyConstraints Held = (BodyConstraints)122;

    public static readonly string[] PowerUpNames = ["MaxSpeed", "Power", "Acceleration", "Control"];

    private static BallController? _instance;

    /// <summary>The marble of the loaded level, or null.</summary>
    public static BallController? Instance => _instance.Alive();

    // ---- tuning ----------------------------------------------------------------------------
    public float basicSpeed = 7f;
    public float dot = 3f;
    public ResponseCurve curve = ResponseCurve.Marble;
    public float gyroSensitivity = 0.5f;
    public float gyroSensitivityPower = 1.3f;
    public float touchSensitivity = 0.9f;
    public float touchSensitivityPower = 1.3f;
    public float baseGyro;
    public float baseTouch;
    public float inAirDownForceMultiplier = 14.9f;
    public float inAirMultiplicator = 0.3f;
    public float maxAngle = 30f;
    public float minSpeed = 30f;
    public float motorPowerDevider = 10f;
    public float overrideMax = 1f;
    public float overrideSpeedGain = 0.3f;
    public float treshHold = 0.05f;

    // ---- state -----------------------------------------------------------------------------
    /// <summary>Effective input of the last applied step; may exceed 1 in magnitude.</summary>
    public float presentage;
    /// <summary>Signed steering value of the last applied step (the camera leans with it).</summary>
    public float correction;
    /// <summary>Steering force of the last applied step, before the response factor.</summary>
    public Vector3 addedForce;
    public float zeroPoint;
    public bool useGyroInput;
    public bool allowUpdate = true;
    public bool firstRun = true;
    /// <summary>Plain response: the force is applied as it is, without the curve.</summary>
    public bool mode;
    public int layerMask = Layers.MaskOf(GameLayers.Ground);
    public int layerDeadMask = Layers.MaskOf(GameLayers.Deadly);
    public float[] lvlCorrection = [0f, 2f, 3.5f, 4.2f, 4.75f, 5f];
    public Rigidbody? ballRigidbody;
    public Joystick? joystick;
    public Slider? slider;

    /// <summary>Extra downward force added in the last physics step (0 when none); for the effects and tests.</summary>
    public float lastDownForce;

    protected override void OnCreated()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        var powerUps = PowerUps();
        minSpeed -= Reduction(powerUps["MaxSpeed"]);
        minSpeed -= Reduction(powerUps["Power"]);
        motorPowerDevider += Reduction(powerUps["Acceleration"]);
        ballRigidbody = GetComponent<Rigidbody>();
        baseGyro = gyroSensitivity;
        baseTouch = touchSensitivity;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
        // The holder is a separate object so it does not roll; it goes with the marble.
        if (BallHolder is { } holder && holder) Destroy(holder.GameObject);
    }

    /// <summary>The player's power-up levels, with any missing key added at 0.</summary>
    private static Dictionary<string, int> PowerUps()
    {
        var user = ApplicationManager.Instance?.currentUser;
        var map = user is null ? new Dictionary<string, int>() : (user.PowerUps ??= new Dictionary<string, int>());
        foreach (var name in PowerUpNames) map.TryAdd(name, 0);
        return map;
    }

    /// <summary>How much an upgrade level takes off the base values: 5, 3, 1.5, 0.8, 0.25, 0 for levels 0..5.</summary>
    public float Reduction(int level)
    {
        if (level < 0 || level >= lvlCorrection.Length)
        {
            Log.Warn($"Power-up level {level} is outside 0..{lvlCorrection.Length - 1}");
            level = Math.Clamp(level, 0, lvlCorrection.Length - 1);
        }
        return 5f - lvlCorrection[level];
    }

    protected override void StartStep()
    {
        allowUpdate = true;
        useGyroInput = Preferences.GetInt(UseGyroKey) == 1;
        if (GameManager.Instance is { } run)
        {
            slider = run.slider ?? slider;
            joystick = run.joystick ?? joystick;
        }
        ScaleSliderForControl();

        if (ballRigidbody is { } rb && GroundBelow(rb.Position, out var ground))
            rb.Position = ground + new Vector3(0, 0.5f, 0);

        UpdateControls();
        LoadEquippedItems();
        LoadBall();

        if (ballRigidbody is { } body) body.Velocity = Transform.Forward * minSpeed;
        Transform.SetParent(null);
    }

    /// <summary>The ground straight below, within 100 units. A ray that meets two road triangles
    /// exactly on their shared edge can slip between them, so a thin sphere tries again.</summary>
    private bool GroundBelow(Vector3 from, out Vector3 point)
    {
        point = default;
        if (Physics.CastRay(from, -Vector3.UnitY, out var hit, 100f, layerMask)) { point = hit.Point; return true; }
        if (!Physics.CastSphere(from, 0.02f, -Vector3.UnitY, out hit, 100f, layerMask)) return false;
        point = new Vector3(from.X, hit.Point.Y, from.Z);
        return true;
    }

    private void ScaleSliderForControl()
    {
        if (slider is null || !slider) return;
        int level = PowerUps()["Control"];
        float k = level / 10f + 0.5f;
        var rect = slider.Rect;
        rect.Size = new Vector2(rect.Size.X * k, rect.Size.Y);
        slider.MinValue *= k;
        slider.MaxValue *= k;
    }

    public override void LoadBall()
    {
        base.LoadBall();
        if (BallHolder is { } holder && holder) SetChildLayers(holder, GameLayers.Marble);
    }

    private static void SetChildLayers(Transform parent, int layer)
    {
        foreach (var child in parent.Children)
        {
            child.GameObject.Layer = layer;
            SetChildLayers(child, layer);
        }
    }

    protected override Transform? RollingBody => Transform;

    protected override void OnLateFrame()
    {
        if (BallHolder is { } holder && holder) holder.Position = Transform.Position;
    }
}
