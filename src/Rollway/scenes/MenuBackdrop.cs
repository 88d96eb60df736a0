using System.Numerics;
using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>The 3D world behind the menu: the first course with its scenery and sky, seen by a camera
/// that drifts slowly around it.</summary>
public static class MenuBackdrop
{
    public const string CourseId = "Level1";

    public static void Build()
    {
        if (LevelScenes.FileOf(CourseId) is not { } file)
        {
            RenderShowcase.Build();
            return;
        }
        LevelSceneBuilder.BuildWorld(file, SeasonLook.For(file.season), "Backdrop");
        // Circle a stretch of road a third of the way in, close enough to see it clear of the fog.
        var pts = file.path.Select(LevelFile.V).ToList();
        var centre = pts.Count > 0 ? pts[pts.Count / 3] : LevelFile.V(file.start.position);

        var go = new GameObject("MenuCamera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 900f;
        var orbit = go.AddComponent<Orbit>();
        orbit.centre = centre;
        orbit.distance = 34f;
        orbit.height = 14f;
        orbit.Place();
    }

    /// <summary>Circles the course, looking a little above its middle.</summary>
    public sealed class Orbit : Behaviour
    {
        public Vector3 centre;
        public float distance = 60f;
        public float height = 30f;
        public float degreesPerSecond = 2.5f;
        public float angle = 35f;

        protected override void OnFrame()
        {
            angle += degreesPerSecond * GameTime.UnscaledDeltaTime;
            Place();
        }

        public void Place()
        {
            float a = angle * MathF.PI / 180f;
            Transform.Position = centre + new Vector3(MathF.Cos(a) * distance, height, MathF.Sin(a) * distance);
            Transform.LookAt(centre + new Vector3(0, 2f, 0));
        }
    }
}
