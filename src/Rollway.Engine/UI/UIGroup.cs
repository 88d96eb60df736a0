namespace Rollway.Engine.UI;

/// <summary>Fades a whole branch of the interface and can take it out of hit-testing.</summary>
public sealed class UIGroup : Component
{
    /// <summary>Multiplies the alpha of everything drawn on this object and below.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>False lets presses fall through this branch to what lies below.</summary>
    public bool CatchesPointer { get; set; } = true;
}
