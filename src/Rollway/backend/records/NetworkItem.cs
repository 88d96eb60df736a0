namespace Rollway.Backend;

/// <summary>One worn item and the colour item applied to it (the colour may be empty).</summary>
public class NetworkItem
{
    public string? itemColorId;
    public string? itemId;
}
