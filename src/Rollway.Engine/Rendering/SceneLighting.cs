using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// The light, sky and fog of a scene. Put one on any object of the scene; it goes with the
/// scene when another loads. Without one the renderer uses these defaults.
/// </summary>
public sealed class SceneLighting : Component
{
    /// <summary>Direction the sunlight travels (towards the ground).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.55f));
    public Color LightColor { get; set; } = new(0.80f, 0.76f, 0.68f);
    /// <summary>Ambient light from above and below; surfaces blend between them by their slope.</summary>
    public Color AmbientSky { get; set; } = new(0.36f, 0.40f, 0.48f);
    public Color AmbientGround { get; set; } = new(0.22f, 0.20f, 0.19f);

    public Color SkyTop { get; set; } = new(0.24f, 0.48f, 0.86f);
    public Color SkyHorizon { get; set; } = new(0.74f, 0.86f, 0.96f);
    public Color SkyBottom { get; set; } = new(0.62f, 0.72f, 0.80f);
    /// <summary>Glow around the sun in the sky, 0 for none.</summary>
    public float SunGlow { get; set; } = 0.6f;

    public Color FogColor { get; set; } = new(0.74f, 0.86f, 0.96f);
    /// <summary>Distances where fog begins and where it hides everything; fog off when End ≤ Start.</summary>
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 160f;

    /// <summary>Strength of the glow around bright things (lamps, glowing pieces) in the camera's
    /// finishing pass; 0 for none. Meant for night scenes, where only lights are that bright.</summary>
    public float Bloom { get; set; }

    internal static readonly SceneLighting Defaults = new();

    /// <summary>The lighting of the running scene (first active one), or the defaults.</summary>
    public static SceneLighting Current => GameObject.FindFirst<SceneLighting>() ?? Defaults;
}
