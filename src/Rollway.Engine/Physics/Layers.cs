namespace Rollway.Engine;

/// <summary>Layer numbers 0..31 and the masks built from them; the game names its own layers.</summary>
public static class Layers
{
    /// <summary>The layer every new object starts on.</summary>
    public const int Default = 0;

    public const int AllMask = ~0;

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
