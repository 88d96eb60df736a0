using System.Numerics;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Progression;
using Rollway.Replay;

namespace Rollway.Scenes;

/// <summary>
/// Builds a level scene from its course file: light and sky of the season, the course, scenery,
/// kill volumes, the finish portal, pick-up spawn points, the start point with the marble and its
/// camera, the ghost template, the screens and the run controller wired to all of them.
/// </summary>
public static class LevelSceneBuilder
{
    public static GameManager Build(LevelFile file, LevelsDB? levels)
    {
        var look = SeasonLook.ForCourse(file);
        // Sounds are made once for the window; headless runs stay silent and quick.
        if (Host.IsWindowed) UI.AudioManager.CreateDefault();

        var root = BuildWorld(file, look, "Level", out var scenery);
        var info = root.AddComponent<LevelInfo>();
        info.file = file;
        info.sceneryBlocks = scenery;
        info.spawnPoints = PickupBuilder.BuildSpawnPoints(file.spawnPoints.Select(LevelFile.V), new GameObject("SpawnPoints", root.Transform).Transform);

        var start = new GameObject("StartPoint", root.Transform);
        start.Transform.Position = LevelFile.V(file.start.position);
        start.Transform.Rotation = MathX.FromEulerDegrees(new Vector3(0, file.start.yaw, 0));
        info.startPoint = start.Transform;
        BuildStartGate(look, start.Transform, file.pieces.FirstOrDefault()?.width ?? 12f);

        // The marble and its ghost dress themselves from the item catalogue.
        if (Catalogue.Current is { } catalogue && LocalDBManager.Instance is null)
        {
            var items = new GameObject("LocalDBManager");
            items.SetActive(false);
            items.AddComponent<LocalDBManager>().UseCatalogue(catalogue);
            items.SetActive(true);
        }

        var marble = MarbleFactory.Create(start.Transform.Position, file.start.yaw);
        CameraRigFactory.Create(marble.Transform, file.cameras, file.start.yaw);
        if (Host.IsWindowed) Rollway.Ball.Effects.MarbleEffects.Create(marble);

        // Made inactive so every reference is in place before the run controller wakes up.
        var controller = new GameObject("GameManager");
        controller.SetActive(false);
        var gm = controller.AddComponent<GameManager>();
        controller.AddComponent<LevelUpManager>();
        var quests = controller.AddComponent<LevelQuestController>();
        quests.spawnPoints = info.spawnPoints.ToList();
        quests.defaultFieldItems.Add(PickupBuilder.StarTemplate(look));
        quests.questItemTemplates.AddRange(PickupBuilder.QuestItemTemplates());
        controller.AddComponent<RaceControllerBase>();
        gm.levelsDB = levels;
        gm.ghost = GhostTemplate(look);
        var canvas = LevelHud.Build(gm, look);
        HintCards.Build(canvas, file);
        controller.SetActive(true);
        return gm;
    }

    /// <summary>The course's world without a run: light and sky, the course, scenery, the valley floor,
    /// kill volumes and the finish arch. The main menu shows one behind its screens.</summary>
    public static GameObject BuildWorld(LevelFile file, SeasonLook look, string name) => BuildWorld(file, look, name, out _);

    /// <param name="scenery">The scenery's blocks, which the camera keeps out of.</param>
    public static GameObject BuildWorld(LevelFile file, SeasonLook look, string name, out List<SceneryBlock> scenery)
    {
        var root = new GameObject(name);
        var lighting = root.AddComponent<SceneLighting>();
        look.Light(lighting);

        var course = new GameObject("Course", root.Transform);
        CourseBuilder.Build(file, look, course.Transform);
        scenery = SceneryBuilder.Build(file, look, new GameObject("Scenery", root.Transform).Transform);
        BuildFloor(file, look, root.Transform);
        SkyBuilder.Build(file, look, lighting, root.Transform);
        BuildKillVolumes(file, root.Transform);
        FinishArchBuilder.Build(file.finish, look, root.Transform);
        return root;
    }

    private static GameObject GhostTemplate(SeasonLook look)
    {
        var ghost = Replay.GhostTemplate.Create(MarbleFactory.Radius);
        var replay = ghost.GetComponent<ReplayController>()!;
        replay.ballLayerMask = 1 << GameLayers.Ghost;
        if (look.Name == "Halloween") replay.ghostColor = new Color(0.78f, 0.58f, 1f, Replay.GhostTemplate.BallAlpha);
        return ghost;
    }

    private static void BuildKillVolumes(LevelFile file, Transform parent)
    {
        int i = 0;
        foreach (var kill in file.killVolumes)
        {
            var size = LevelFile.V(kill.size);
            if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) continue;
            var go = new GameObject($"KillVolume{i++}", parent) { Layer = GameLayers.Deadly };
            go.Transform.Position = LevelFile.V(kill.position);
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
            go.AddComponent<FallDead>().timeToReset = kill.timeToReset;
        }
    }

    // A far-away valley floor under the course gives the drop its depth; fog does the rest.
    internal static void BuildFloor(LevelFile file, SeasonLook look, Transform parent)
    {
        var pts = file.path.Select(LevelFile.V).ToList();
        if (pts.Count == 0) return;
        var min = pts.Aggregate(Vector3.Min);
        var max = pts.Aggregate(Vector3.Max);
        var floor = new GameObject("ValleyFloor", parent) { Layer = GameLayers.Scenery };
        floor.Transform.Position = new Vector3((min.X + max.X) / 2, min.Y - 45f, (min.Z + max.Z) / 2);
        float w = max.X - min.X + 1400f, d = max.Z - min.Z + 1400f;
        var r = MeshRenderer.Add(floor, Mesh.Plane(w, d, 1), look.FloorColor);
        r.Material.Specular = 0f;
    }

    // Two banners either side of the start with the season's colours.
    private static void BuildStartGate(SeasonLook look, Transform start, float roadWidth)
    {
        var frame = new Material(look.KerbA, "startPost") { EmissionColor = look.KerbGlow };
        var glow = new Material(Color.White, "startFlag") { Texture = SurfaceTextures.For("checker"), EmissionColor = look.KerbGlow, DoubleSided = true };
        foreach (var side in new[] { -1f, 1f })
        {
            var post = new GameObject("StartPost", start) { Layer = GameLayers.Scenery };
            post.Transform.LocalPosition = new Vector3(side * (roadWidth / 2f + 0.6f), 1.6f, -6f);
            MeshRenderer.Add(post, Mesh.Cylinder(0.18f, 4.4f, 12), Color.White).Material = frame;
            var flag = new GameObject("StartFlag", post.Transform) { Layer = GameLayers.Scenery };
            flag.Transform.LocalPosition = new Vector3(-side * 0.9f, 1.4f, 0);
            MeshRenderer.Add(flag, Mesh.Box(1.6f, 1.1f, 0.06f), Color.White).Material = glow;
        }
    }
}
