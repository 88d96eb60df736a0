using System.Numerics;
using Rollway.Engine;

namespace Rollway.LevelContent;

/// <summary>
/// A level's course as the scenery behind a screen: its light, sky, course, scenery and finish arch,
/// with no marble, physics goals or screens of the run, seen from a camera that glides along the course
/// above the road. Without a course file the render showcase stands in.
/// </summary>
public static class CourseBackdrop
{
    /// <summary>The course behind the screens before a level is chosen.</summary>
    public const string DefaultLevel = "Level1";

    public static GameObject Build(string levelId = DefaultLevel)
    {
        var file = LevelScenes.FileOf(levelId);
        if (file is null || file.path.Count < 2) return RenderShowcase.Build();

        var look = SeasonLook.For(file.season);
        var root = new GameObject("Backdrop");
        var lighting = root.AddComponent<SceneLighting>();
        look.Light(lighting);
        CourseBuilder.Build(file, look, new GameObject("Course", root.Transform).Transform);
        SceneryBuilder.Build(file, look, new GameObject("Scenery", root.Transform).Transform);
        LevelSceneBuilder.BuildFloor(file, look, root.Transform);
        SkyBuilder.Build(file, look, lighting, root.Transform);
        FinishArchBuilder.Build(file.finish, look, root.Transform);

        var eye = new GameObject("Backdrop Camera", root.Transform);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 900f;
        eye.AddComponent<CourseFlyover>().path = file.path.Select(LevelFile.V).ToList();
        return root;
    }
}

/// <summary>
/// Moves its camera slowly along a course's centre line, up and behind, looking a stretch ahead; at the
/// end it starts over. Real time, so a paused game or a loading wait does not stop it.
/// </summary>
public sealed class CourseFlyover : Behaviour
{
    public List<Vector3> path = new();
    /// <summary>Metres of course per second.</summary>
    public float speed = 7f;
    public float height = 9f;
    public float behind = 14f;
    public float lookAhead = 22f;
    /// <summary>Where along the course it starts, in metres (the start gate is not much to look at).</summary>
    public float start = 30f;

    private float _travelled;
    private float _length;

    protected override void OnStarted()
    {
        _length = 0;
        for (int i = 1; i < path.Count; i++) _length += Vector3.Distance(path[i - 1], path[i]);
        _travelled = start;
        Place();
    }

    protected override void OnFrame()
    {
        if (_length <= 0) return;
        _travelled += speed * GameTime.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        if (path.Count < 2 || _length <= lookAhead) return;
        var span = _length - lookAhead;
        var at = _travelled % span;
        var here = PointAt(at);
        var ahead = PointAt(at + lookAhead);
        var forward = ahead - here;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var eye = here - forward * behind + Vector3.UnitY * height;
        Transform.Position = eye;
        Transform.Rotation = MathX.LookRotation(Vector3.Normalize(ahead - eye), Vector3.UnitY);
    }

    private Vector3 PointAt(float distance)
    {
        for (int i = 1; i < path.Count; i++)
        {
            var step = Vector3.Distance(path[i - 1], path[i]);
            if (distance <= step && step > 0) return Vector3.Lerp(path[i - 1], path[i], distance / step);
            distance -= step;
        }
        return path[^1];
    }
}
