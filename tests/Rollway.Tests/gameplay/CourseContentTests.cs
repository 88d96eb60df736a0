using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.LevelContent;
using Rollway.Progression;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Gameplay;

[Collection(WorldCollection.Name)]
public sealed class CourseContentTests
{
    [Fact]
    public void Every_catalogue_level_has_a_course_that_builds_with_its_spawn_points()
    {
        var catalogue = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue!;
        var problems = new List<string>();
        var previousSink = Log.Sink;
        Log.Sink = line => { if (!line.StartsWith("[info]", StringComparison.Ordinal)) problems.Add(line); };
        try
        {
            using var w = new Backend.TestWorld();
            var ids = LevelScenes.RegisterAll(CatalogueFixture.ShippedAssets, catalogue.levels);
            Assert.Equal(catalogue.levels.levels.Select(l => l.id), ids);
            foreach (var level in catalogue.levels.levels)
            {
                var file = LevelScenes.FileOf(level.id)!;
                Assert.Equal(level.numbSpawnPoints, file.spawnPoints.Count);
                Assert.Equal(level.season.ToString(), file.season);

                Assert.True(w.Host.LoadScene(level.id));
                var info = LevelInfo.Current!;
                Assert.Equal(level.numbSpawnPoints, info.spawnPoints.Count);
                Assert.Equal(level.numbSpawnPoints, GameObject.FindAll<CollectabeItem>().Count);
                Assert.Single(GameObject.FindAll<FinishPortal>());
                Assert.NotEmpty(GameObject.FindAll<FallDead>());
                Assert.Equal(3, file.cameras.Count);
                Assert.Same(level, GameManager.Instance!.currentLevel);
                var ground = GameObject.FindAll<MeshCollider>().Where(c => c.GameObject.Layer == Layers.Ground).ToList();
                Assert.NotEmpty(ground);
            }
        }
        finally { Log.Sink = previousSink; }
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("{", "")]
    [InlineData("{\"pieces\": []}", "no pieces")]
    [InlineData("{\"pieces\": [{\"shape\": \"box\"}], \"cameras\": [{}], \"spawnPoints\": [[1, 2]]}", "spawn point 0")]
    public void A_broken_course_file_is_refused_with_a_reason(string json, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), "rollway-course-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            Assert.False(LevelFiles.TryRead(path, out _, out var error));
            Assert.Contains(path, error);
            Assert.Contains(reason, error);
        }
        finally { File.Delete(path); }
    }
}
