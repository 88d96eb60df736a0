namespace Rollway;

/// <summary>The game's physics layers: what the marble rolls on, what kills it, what it ignores.</summary>
public static class GameLayers
{
    public const int Ground = 6;
    public const int Deadly = 7;
    public const int Scenery = 8;
    public const int Marble = 9;
    public const int Ghost = 10;
}
