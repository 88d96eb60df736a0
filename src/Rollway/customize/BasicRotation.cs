using System.Collections;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;

namespace Rollway.Customize;

/// <summary>
/// The customisation scene's showcase: the dressed marble rolls on a turning globe at the speed of
/// the slider, swaying side to side and now and then jumping; the preview trail streams behind it.
/// </summary>
public sealed class BasicRotation : Behaviour
{
    public const string SliderKey = "CustomizeSlider";

    /// <summary>Direction the trail's points drift at full speed.</summary>
    public Vector3 baseForward = new(0, 0, 3f);
    public CostomizationTrail? costomizationTrail;
    /// <summary>−1..1, a triangle wave driving the sway.</summary>
    public float deviation;
    public float deviationSpeed = 0.8f;
    public float windSpeed = 10f;
    public Transform? earth;
    public Transform? earthBase;
    /// <summary>What sways and jumps: the marble's holder.</summary>
    public Transform? parent;
    public StateAnimator? jump;
    public float rotationSpeed;
    public float rotationSpeedMultiplier = 360f;
    public float sliderPos;
    public Slider? speedRotation;
    public bool up = true;

    /// <summary>Times the jump was played (for the scene's checks).</summary>
    public int jumps { get; private set; }

    protected override void OnStarted()
    {
        speedRotation?.Changed.Add(SetRotationSpeed);
        if (parent is not null) jump ??= parent.GameObject.GetComponent<StateAnimator>() ?? parent.GameObject.AddComponent<StateAnimator>();
        StartRoutine(Jump());
        var stored = Preferences.HasKey(SliderKey) ? Preferences.GetFloat(SliderKey) : 0.5f;
        if (speedRotation is not null) speedRotation.Value = stored;
        SetRotationSpeed(stored);
    }

    public void SetRotationSpeed(float value)
    {
        sliderPos = value;
        rotationSpeed = rotationSpeedMultiplier * value;
        if (costomizationTrail is not null)
        {
            costomizationTrail.velocity = baseForward * value;
            costomizationTrail.SetClothSpeed(windSpeed * value);
        }
        Preferences.SetFloat(SliderKey, value);
    }

    protected override void OnFrame() => Step(GameTime.DeltaTime);

    public void Step(float dt)
    {
        if (parent is not null)
        {
            if (sliderPos > 0.05f)
            {
                deviation += (up ? 1 : -1) * deviationSpeed * dt;
                if (deviation >= 1f) { deviation = 1f; up = false; }
                else if (deviation <= -1f) { deviation = -1f; up = true; }
                parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sliderPos * 45f * MathF.Sin(deviation) * MathX.Deg2Rad);
            }
            else parent.LocalRotation = Quaternion.Slerp(parent.LocalRotation, Quaternion.Identity, Math.Clamp(10f * dt, 0f, 1f));
        }
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotationSpeed * dt * MathX.Deg2Rad);
        if (earth is not null) earth.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rotationSpeed / 20f * dt * MathX.Deg2Rad);
        // The globe's base stays level.
        if (earthBase is not null) earthBase.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The sway's roll of the marble in degrees.</summary>
    public float Roll => parent is null ? 0f : 2f * MathF.Asin(Math.Clamp(parent.LocalRotation.Z, -1f, 1f)) * MathX.Rad2Deg;

    private IEnumerator Jump()
    {
        while (true)
        {
            yield return Wait.ForSeconds(5f + (float)Random.Shared.NextDouble() * 5f);
            if (sliderPos > 0.5f && jump is { IsDestroyed: false } animator)
            {
                animator.Play(AnimationStates.Jump);
                jumps++;
            }
        }
    }
}
