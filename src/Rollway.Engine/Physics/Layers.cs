namespace Rollway.Engine;

/// <summary>The game's named layers and helpers to turn names and numbers into masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 6;
    public const int Deadly = 7;
    public const int Scenery = 8;
    public const int Marble = 9;
    public const int Ghost = 10;

    public const int AllMask = ~0;

    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[Default] = "Default";
        Names[Ground] = "Ground";
        Names[Deadly] = "Deadly";
        Names[Scenery] = "Scenery";
        Names[Marble] = "Marble";
        Names[Ghost] = "Ghost";
    }

    /// <summary>The layer's name, or an empty string for an unnamed layer.</summary>
    public static string NameOf(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>The layer number for a name (case-insensitive), or -1 when no layer has that name.</summary>
    public static int FromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Mask with the bit of each named layer; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var layer = FromName(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Mask with the bit of each layer number; numbers outside 0..31 add nothing.</summary>
    public static int MaskOf(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
            if (l is >= 0 and < 32) mask |= 1 << l;
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
