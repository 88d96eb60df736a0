using Rollway.Engine;

namespace Rollway.Progression;

/// <summary>A colour as the catalogue files write it: {"r","g","b","a"}, floats from 0 to 1.</summary>
public struct Rgba
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public readonly Color ToColor() => new(r, g, b, a);

    public static implicit operator Color(Rgba c) => c.ToColor();

    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}
