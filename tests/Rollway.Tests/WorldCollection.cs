namespace Rollway.Tests;

/// <summary>
/// Tests that drive the engine's world share one process-wide world, data folder and clock, so
/// they run one at a time: mark their classes with [Collection(WorldCollection.Name)].
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "World";
}
