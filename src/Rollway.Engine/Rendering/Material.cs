namespace Rollway.Engine;

/// <summary>
/// How a surface looks under the lit shader: a base colour (its alpha makes the surface
/// transparent), an emission colour added after lighting, an optional picture as texture.
/// Colours can also be read and written by their shader names "_BaseColor" and "_EmissionColor".
/// </summary>
public sealed class Material
{
    public const string BaseColorName = "_BaseColor";
    public const string EmissionColorName = "_EmissionColor";

    public string Name { get; set; }
    public Color BaseColor { get; set; } = Color.White;
    public Color EmissionColor { get; set; } = Color.Black;
    public Picture? Texture { get; set; }
    /// <summary>Strength of the light's highlight, 0 for matte.</summary>
    public float Specular { get; set; } = 0.3f;
    /// <summary>How much of the sky the surface mirrors (0 matte, 1 a mirror), strongest at grazing angles.</summary>
    public float Reflection { get; set; }
    /// <summary>Ignores the light and fog: the base colour is drawn as it is.</summary>
    public bool Unlit { get; set; }
    /// <summary>Draws back faces too (leaves, flags, open shapes).</summary>
    public bool DoubleSided { get; set; }

    public Material(string name = "Material") => Name = name;

    public Material(Color baseColor, string name = "Material") : this(name) => BaseColor = baseColor;

    /// <summary>Drawn in the sorted transparent pass when its base colour is see-through.</summary>
    public bool IsTransparent => BaseColor.A < 0.999f;

    public bool HasColor(string name) => name is BaseColorName or EmissionColorName;

    public Color GetColor(string name)
    {
        switch (name)
        {
            case BaseColorName: return BaseColor;
            case EmissionColorName: return EmissionColor;
            default:
                Log.Warn($"Material '{Name}' has no colour '{name}'");
                return Color.Black;
        }
    }

    public void SetColor(string name, Color color)
    {
        switch (name)
        {
            case BaseColorName: BaseColor = color; break;
            case EmissionColorName: EmissionColor = color; break;
            default: Log.Warn($"Material '{Name}' has no colour '{name}'"); break;
        }
    }

    public Material Clone() => (Material)MemberwiseClone();
}
