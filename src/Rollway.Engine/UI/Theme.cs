/*
 * Holds colours and sizes as init-only values, with one shared instance that can be swapped.
 * Widgets looks that instance up on every access, while a Toggle copies its on and off colours
 * when it is constructed, so a swap affects what is built afterwards and leaves existing controls
 * as they are.
 */
namespace Rollway.Engine.UI;

/// <summary>The palette and sizes shared by every screen, so they all look like one game.</summary>
public sealed record Theme
{
    public Color Backdrop { get; init; } = Color.Hex("#141B34");
    public Color Panel { get; init; } = Color.Hex("#1F2A4D");
    public Color PanelRaised { get; init; } = Color.Hex("#2A3763");
    public Color PanelOutline { get; init; } = Color.Hex("#FFFFFF1A");
    public Color Shadow { get; init; } = Color.Hex("#00000059");
    public Color Primary { get; init; } = Color.Hex("#FFB020");
    public Color PrimaryText { get; init; } = Color.Hex("#3A2300");
    public Color Secondary { get; init; } = Color.Hex("#3FA7FF");
    public Color Success { get; init; } = Color.Hex("#3DDC84");
    public Color Danger { get; init; } = Color.Hex("#FF5A6E");
    public Color Text { get; init; } = Color.Hex("#F4F6FF");
    public Color TextMuted { get; init; } = Color.Hex("#A9B3D6");
    public Color Track { get; init; } = Color.Hex("#0E1430");
    public Color Disabled { get; init; } = Color.Hex("#6B7391");
    public Color Gold { get; init; } = Color.Hex("#FFC83D");
    public Color Silver { get; init; } = Color.Hex("#C9D3E6");
    public Color Bronze { get; init; } = Color.Hex("#D9894A");

    public float Radius { get; init; } = 22f;
    public float SmallRadius { get; init; } = 12f;
    public float TitleSize { get; init; } = 64f;
    public float HeadingSize { get; init; } = 40f;
    public float BodySize { get; init; } = 32f;
    public float SmallSize { get; init; } = 26f;

    /// <summary>
    /// Individual values can't be set after construction; assign a changed copy, such as Default
    /// with { Radius = 16f }, before building the screens that should use it.
    /// </summary>
    public static Theme Default { get; set; } = new();
}
