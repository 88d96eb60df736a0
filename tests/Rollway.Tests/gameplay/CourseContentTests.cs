/*
 * Holds the shipped course files and the course builder to what the game needs from them. The
 * first tests load levels through the scene registry and check spawn points, pick-ups, portals,
 * cameras and collision layers, then that a second build reuses the meshes and triangles of the
 * first. The later ones feed in broken files and a small hand-made course. Surfaces are probed
 * with downward rays against a layer mask, after a few frames have let the built scene settle.
 */
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Scenes;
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
        // Collects each line that is not marked as info, so a warning during any level's build
        // fails the test at the end. The sink is static, hence the restore in the finally block.
        Log.Sink = line => { if (!line.StartsWith("[info]", StringComparison.Ordinal)) problems.Add(line); };
        try
        {
            // Declared inside the try, so the world is disposed before the old sink comes back,
            // and complaints raised while it shuts down are collected too.
            using var w = new Backend.TestWorld();
            var ids = LevelScenes.RegisterAll(CatalogueFixture.ShippedAssets, catalogue.levels);
            // The ids must come back complete and in catalogue order; a level whose course could
            // not be registered would be missing here.
            Assert.Equal(catalogue.levels.levels.Select(l => l.id), ids);
            foreach (var level in catalogue.levels.levels)
            {
                var file = LevelScenes.FileOf(level.id)!;
                // The count is stated twice, in the catalogue and in the course file, and the two
                // must agree; the built level is compared with the same number below.
                Assert.Equal(level.numbSpawnPoints, file.spawnPoints.Count);
                Assert.Equal(level.season.ToString(), file.season);

                Assert.True(w.Host.LoadScene(level.id));
                var info = LevelInfo.Current!;
                Assert.Equal(level.numbSpawnPoints, info.spawnPoints.Count);
                w.Host.Frame();
                // With no quest started, a third of the spawn points carry a bonus star.
                Assert.Equal(level.numbSpawnPoints / 3, GameObject.FindAll<CollectabeItem>().Count);
                Assert.Single(GameObject.FindAll<FinishPortal>());
                Assert.NotEmpty(GameObject.FindAll<FallDead>());
                Assert.Equal(3, file.cameras.Count);
                // The manager must hold the very catalogue entry, not a copy, so that both sides
                // see the same level data.
                Assert.Same(level, GameManager.Instance!.currentLevel);
                var ground = GameObject.FindAll<MeshCollider>().Where(c => c.GameObject.Layer == GameLayers.Ground).ToList();
                Assert.NotEmpty(ground);

                // A deadly lane must read as deadly to the marble: nothing it counts as ground under it.
                w.Host.Frame();
                foreach (var lane in file.pieces.Where(p => p.layer == "deadly" && p.shape == "strip"))
                {
                    var a = LevelFile.V(lane.points![0]);
                    var b = LevelFile.V(lane.points[^1]);
                    // A third of the way along, off the triangles' shared diagonal.
                    var above = a + (b - a) * 0.37f + System.Numerics.Vector3.UnitY * 0.5f;
                    // The ray starts half a unit above the lane and reaches 1.2 down, so it finds
                    // a deadly surface down to 0.7 below the line between the lane's ends.
                    Assert.True(Physics.CastRay(above, -System.Numerics.Vector3.UnitY, 1.2f, Layers.MaskOf(GameLayers.Deadly)), $"{level.id}: no deadly ground at {above}");
                    // The ray for ordinary ground reaches further, 1.5 below the line, so a road
                    // hidden just under the lane is found as well.
                    Assert.False(Physics.CastRay(above, -System.Numerics.Vector3.UnitY, 2f, Layers.MaskOf(GameLayers.Ground)), $"{level.id}: road under the deadly lane at {above}");
                }
            }
        }
        finally { Log.Sink = previousSink; }
        Assert.Empty(problems);
    }

    [Fact]
    public void A_level_built_again_takes_the_meshes_and_triangles_of_the_first_build_and_lays_out_the_same_world()
    {
        var catalogue = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue!;
        using var w = new Backend.TestWorld();
        LevelScenes.RegisterAll(CatalogueFixture.ShippedAssets, catalogue.levels);
        // A forest course with trees, bridges and kerbs, and the night one.
        foreach (var level in new[] { "Level5", "Level17" })
        {
            // One entry per build: a text layout for comparing the world, and the mesh and surface
            // objects for comparing what was reused.
            var builds = new List<(List<string> Layout, List<Mesh> Meshes, List<TriangleSurface> Surfaces)>();
            for (int i = 0; i < 2; i++)
            {
                Assert.True(w.Host.LoadScene(level));
                w.Host.Frame();
                // The course and its scenery; pick-ups land on other spawn points at every load.
                var renderers = GameObject.FindAll<MeshRenderer>().Where(InCourseOrScenery).ToList();
                var colliders = GameObject.FindAll<MeshCollider>().Where(InCourseOrScenery).ToList();
                // Name, vertex counts, position and active state go into one line per object. The
                // lists are compared in order, so objects created in a different sequence also
                // count as a difference.
                var layout = renderers.Select(r => $"{r.GameObject.Name} {r.Mesh?.Name} {r.Mesh?.VertexCount} {r.FarMesh?.VertexCount} {r.Transform.Position} {r.GameObject.ActiveSelf}")
                    .Concat(colliders.Select(c => $"{c.GameObject.Name} {c.TriangleCount} {c.Transform.Position} {c.IsLive}")).ToList();
                builds.Add((layout, renderers.Where(r => r.Mesh is not null).Select(r => r.Mesh!).ToList(), colliders.Select(c => c.Surface).ToList()));
            }
            Assert.Equal(builds[0].Layout, builds[1].Layout);
            Assert.NotEmpty(builds[1].Surfaces);
            // Checked from the second build towards the first: a mesh made anew would not be found
            // among the earlier ones.
            Assert.All(builds[1].Meshes, m => Assert.Contains(m, builds[0].Meshes));
            Assert.All(builds[1].Surfaces, s => Assert.Contains(s, builds[0].Surfaces));
        }
    }

    /// <summary>
    /// The search begins at the parent and climbs to the root, so an object at any depth below
    /// Course or Scenery counts, while the Course or Scenery object itself does not.
    /// </summary>
    private static bool InCourseOrScenery(Component c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.Name is "Course" or "Scenery") return true;
        return false;
    }

    /// <summary>
    /// The cases are text that ends too early, a course without pieces, and a spawn point with two
    /// numbers where a position has three.
    /// </summary>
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
            // The message must name the file as well as the reason, so that a bad course can be
            // found among many.
            Assert.Contains(path, error);
            Assert.Contains(reason, error);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Pieces_collide_on_their_layers_and_decoration_only_shows()
    {
        using var w = new Backend.TestWorld();
        var file = LevelWorld.StraightCourse("Level1");
        // Only the frame of the ready-made course is kept; its road would otherwise lie among the
        // pieces probed below.
        file.pieces.Clear();
        file.pieces.Add(new CoursePiece { shape = "box", position = new[] { 0f, 0f, 0f }, size = new[] { 6f, 1f, 6f }, material = "stone" });
        file.pieces.Add(new CoursePiece { shape = "ramp", position = new[] { 20f, 0f, 0f }, size = new[] { 4f, 1f, 6f }, material = "hazard", layer = "deadly" });
        file.pieces.Add(new CoursePiece { shape = "cylinder", position = new[] { -20f, 0f, 0f }, radius = 2f, height = 3f, material = "wood", layer = "decoration" });
        file.pieces.Add(new CoursePiece { shape = "strip", points = new() { new[] { 0f, 10f, 0f }, new[] { 0f, 10f, -20f } }, width = 8, kerb = 0.5f, material = "grass" });
        file.pieces.Add(new CoursePiece { shape = "strip", points = new() { new[] { 0f, 0f, 0f } } }); // too short: left out, the rest builds
        var course = new GameObject("Course").Transform;
        CourseBuilder.Build(file, SeasonLook.Forest, course);
        w.Host.Frames(4);

        Assert.True(Physics.CastRay(new System.Numerics.Vector3(0, 5, 0), -System.Numerics.Vector3.UnitY, out var box, 10f, Layers.MaskOf(GameLayers.Ground)));
        // The box is 1 high and centred on y = 0, so its top is at 0.5.
        Assert.Equal(0.5f, box.Point.Y, 0.01f);
        // The ramp spans x from 18 to 22, so the ray at 21 meets it. It must answer to the deadly
        // mask and, in the next line, not to the ground mask.
        Assert.True(Physics.CastRay(new System.Numerics.Vector3(21, 5, 1), -System.Numerics.Vector3.UnitY, 10f, Layers.MaskOf(GameLayers.Deadly)));
        Assert.False(Physics.CastRay(new System.Numerics.Vector3(21, 5, 1), -System.Numerics.Vector3.UnitY, 10f, Layers.MaskOf(GameLayers.Ground)));
        // Cast without a layer mask, right over the cylinder's middle: decoration has nothing to
        // hit, yet the renderer checked next shows that it was built.
        Assert.False(Physics.CastRay(new System.Numerics.Vector3(-20, 5, 0), -System.Numerics.Vector3.UnitY, 10f));
        // The number in the name is the piece's place in the list, counted from zero: box 0, ramp
        // 1, cylinder 2.
        Assert.NotNull(course.Find("Cylinder2")?.GameObject.GetComponent<MeshRenderer>());
        // The kerb stands above the road at its edge, solid as the road (its top a little back from the road side).
        Assert.True(Physics.CastRay(new System.Numerics.Vector3(3.7f, 12f, -10f), -System.Numerics.Vector3.UnitY, out var kerb, 5f, Layers.MaskOf(GameLayers.Ground)));
        // The strip is 8 wide, so its edge is at x = 4 and the ray at 3.7 comes down on the kerb:
        // road height 10 plus kerb 0.5.
        Assert.Equal(10.5f, kerb.Point.Y, 0.05f);
        Assert.True(Physics.CastRay(new System.Numerics.Vector3(1f, 12f, -7f), -System.Numerics.Vector3.UnitY, out var road, 5f, Layers.MaskOf(GameLayers.Ground)));
        Assert.Equal(10f, road.Point.Y, 0.05f);
    }
}
