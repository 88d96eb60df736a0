namespace Rollway.Engine.Tests.Physics;

/// <summary>Layers the physics tests put their pieces on; the numbers mean nothing to the engine.</summary>
internal static class TestLayers
{
    public const int Ground = 6;
    public const int Deadly = 7;
    public const int Scenery = 8;
    public const int Marble = 9;
    public const int Ghost = 10;
}
