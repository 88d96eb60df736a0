/*
 * Takes the stored slider position at start; after that each slider change sets the speed, the
 * trail's drift and the stored value together, and the frame step turns the globe by the speed
 * last set.
 */
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Customize;

/// <summary>The second showcase rotator: it only turns its globe, at the speed of the shared slider.</summary>
public sealed class StupidRotor : Behaviour
{
    public System.Numerics.Vector3 baseForward = new(0, 0, 3f);
    public CostomizationTrail? costomizationTrail;
    public Transform? earth;
    public float rotationSpeed;
    public float rotationSpeedMultiplier = 360f;
    public float sliderPos;
    public Slider? speedRotation;

    protected override void OnStarted()
    {
        speedRotation?.Changed.Add(SetRotationSpeed);
        sliderPos = Preferences.HasKey(BasicRotation.SliderKey) ? Preferences.GetFloat(BasicRotation.SliderKey) : 0.5f;
        // Set without notifying, so SetRotationSpeed does not run here: the speed is worked out
        // below, and the trail's velocity stays as it was until the slider moves.
        speedRotation?.SetValueWithoutNotify(sliderPos);
        rotationSpeed = sliderPos * rotationSpeedMultiplier;
    }

    public void SetRotationSpeed(float value)
    {
        sliderPos = value;
        rotationSpeed = rotationSpeedMultiplier * value;
        if (costomizationTrail is not null) costomizationTrail.velocity = baseForward * value;
        Preferences.SetFloat(BasicRotation.SliderKey, value);
    }

    protected override void OnFrame()
    {
        // With the default multiplier, slider 0.5 gives 180, and a twentieth of that turns the
        // globe 9 degrees a second, negatively about X.
        if (earth is not null)
            earth.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, -rotationSpeed / 20f * GameTime.DeltaTime * MathX.Deg2Rad);
    }
}
