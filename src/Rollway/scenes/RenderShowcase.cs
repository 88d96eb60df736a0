/*
 * Builds a small scene from primitive meshes and sets it moving with a few behaviours. One array
 * of path points drives most of the layout: the track, rails, posts, ring, the clear zone around
 * the course and the marble's route all derive from it. Build makes the still pieces first, then
 * the marble, its trail and dust, and last the camera that follows the marble. After that
 * PathRoller moves the marble and feeds the trail each frame, while Spinner turns the ring.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// A small lit diorama that shows the renderer at work: a banked track with a marble rolling
/// down it under a follow camera, a trail line, dust and sparkle particles, a glowing ring,
/// a glass block over a solid one, trees, rocks and a sky with fog. The game's opening scene
/// when no level files are found, and the backdrop of the gallery.
/// </summary>
public static class RenderShowcase
{
    public const string SceneName = "Showcase";

    private static readonly Color Grass = Color.Hex("#6DBE5A");
    private static readonly Color Track = Color.Hex("#F2E9DC");
    private static readonly Color Rail = Color.Hex("#FF8A3D");
    private static readonly Color Stone = Color.Hex("#9AA3AD");
    private static readonly Color Bark = Color.Hex("#7A5236");
    private static readonly Color Leaves = Color.Hex("#2F8F4E");

    /// <summary>Builds the diorama under a new root object and returns it.</summary>
    public static GameObject Build(Transform? parent = null)
    {
        var root = new GameObject("Showcase", parent);
        var light = root.AddComponent<SceneLighting>();
        light.FogStart = 25;
        light.FogEnd = 110;

        // The disc is 1 thick and centred at -1.5, so its top lies at -1. The trees, rocks and
        // post feet below use that same -1 and must move with it.
        var ground = Solid("Ground", root, Mesh.Cylinder(90f, 1f, 96), Grass, new Vector3(0, -1.5f, -12));
        ground.GetComponent<MeshRenderer>()!.Material.Specular = 0.05f;

        var path = TrackPath();
        // One up vector per path point banks the track. Point 0 leans about 19 degrees towards
        // negative X, and point 7 about as far the other way.
        var ups = path.Select((p, i) => Vector3.Normalize(new Vector3(-MathF.Cos(i * 0.45f) * 0.35f, 1, 0))).ToArray();
        var strip = Solid("Track", root, Mesh.Strip(path, 3.2f, 0.35f, ups), Track, Vector3.Zero);
        strip.GetComponent<MeshRenderer>()!.Material.Specular = 0.4f;
        // The cross product of tangent and up points to the side of the track, already tilted by
        // the bank. The factor 1.6 is half the track's width of 3.2, so the rails follow its edges
        // and must change along with it.
        var railL = path.Select((p, i) => p + Vector3.Normalize(Vector3.Cross(Tangent(path, i), ups[i])) * -1.6f).ToArray();
        var railR = path.Select((p, i) => p + Vector3.Normalize(Vector3.Cross(Tangent(path, i), ups[i])) * 1.6f).ToArray();
        Solid("Rail L", root, Mesh.Strip(railL, 0.25f, 0.5f, ups), Rail, new Vector3(0, 0.35f, 0));
        Solid("Rail R", root, Mesh.Strip(railR, 0.25f, 0.5f, ups), Rail, new Vector3(0, 0.35f, 0));

        var ramp = Solid("Ramp", root, Mesh.Ramp(3f, 1.4f, 4f), Color.Hex("#4DA3FF"), new Vector3(-8, -0.3f, -10));
        ramp.Transform.LocalEulerAngles = new Vector3(0, -70, 0);

        // A red block seen through a glass block in front of it.
        Solid("Red Block", root, Mesh.Box(1.6f, 1.6f, 1.6f), Color.Hex("#E8484B"), new Vector3(4.2f, -0.2f, -12.5f));
        var glass = Solid("Glass", root, Mesh.Box(2.6f, 2.2f, 0.4f), Color.Hex("#9FE3FF").WithAlpha(0.45f), new Vector3(3.6f, -0.1f, -10.2f));
        glass.GetComponent<MeshRenderer>()!.Material.Specular = 0.9f;

        var ring = Solid("Finish Ring", root, Mesh.Torus(1.8f, 0.28f, 64, 20), Color.Hex("#FFC93C"), path[^1] + new Vector3(0, 1.9f, 0));
        ring.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        ring.GetComponent<MeshRenderer>()!.Material.EmissionColor = Color.Hex("#5A3A00");
        // 40 degrees a second makes a full turn every 9 seconds.
        ring.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 0, 40);
        // A child of the root and not of the ring, so the emitter does not spin with it. It copies
        // the ring's position, so the ring has to be placed first.
        var sparkle = new GameObject("Sparkle", root.Transform);
        sparkle.Transform.Position = ring.Transform.Position;
        var sp = sparkle.AddComponent<ParticleEmitter>();
        sp.Rate = 40; sp.Speed = 1.2f; sp.Spread = 180; sp.Radius = 1.6f; sp.Lifetime = 1.2f; sp.Gravity = -0.05f;
        sp.StartSize = 0.28f; sp.EndSize = 0.02f; sp.Additive = true;
        sp.StartColor = Color.Hex("#FFE9A8"); sp.EndColor = Color.Hex("#FF9F1C").WithAlpha(0);

        // The fixed seed gives the same layout on each build. The draws are taken in sequence, and
        // a skipped spot uses two where a kept one uses three, so adding, removing or reordering a
        // draw shifts everything after it.
        var rng = new Random(5);
        for (int i = 0; i < 22; i++)
        {
            // Spots go round a circle centred on (0, -12) in even steps plus up to 0.2 radians, at
            // a radius from 12 to 28.
            float a = i / 22f * MathF.PI * 2 + (float)rng.NextDouble() * 0.2f;
            float r = 12 + (float)rng.NextDouble() * 16;
            var at = new Vector3(MathF.Cos(a) * r, -1f, -12 + MathF.Sin(a) * r);
            // Keep the course and the camera's view along it clear.
            if (path.Any(p => new Vector2(p.X - at.X, p.Z - at.Z).Length() < 9f)) continue;
            // Every fourth spot, i = 3, 7, 11 and so on, is a rock if it was not skipped above.
            // Rocks scale from 0.6 to 1.6, trees from 0.8 to 1.5.
            if (i % 4 == 3) Rock(root, at, 0.6f + (float)rng.NextDouble());
            else Tree(root, at, 0.8f + (float)rng.NextDouble() * 0.7f);
        }
        // Stone posts carry the track down to the grass.
        for (int i = 1; i < path.Length; i += 3)
        {
            float top = path[i].Y - 0.3f, bottom = -1f;
            // The track sinks 0.09 per point, so a post is 2.2 - 0.09 * i tall. Point 22 still
            // gets one of 0.22, while point 25 would come out at -0.05 and is skipped.
            if (top - bottom < 0.2f) continue;
            Solid("Post", root, Mesh.Cylinder(0.32f, top - bottom, 16), Stone, new Vector3(path[i].X, (top + bottom) / 2, path[i].Z));
        }

        // The marble is raised by its radius to rest on the path. PathRoller repeats the same 0.45
        // for its height and its roll, so a new size has to be changed there too.
        var marble = Solid("Marble", root, Mesh.Sphere(0.45f, 40, 24), Color.Hex("#3C6FF0"), path[0] + new Vector3(0, 0.45f, 0));
        var mat = marble.GetComponent<MeshRenderer>()!.Material;
        mat.Specular = 1.2f;
        mat.EmissionColor = Color.Hex("#0A1540");
        var roller = marble.AddComponent<PathRoller>();
        roller.Path = path;
        roller.Speed = 4.5f;

        // The trail hangs under the root, so it does not turn with the rolling marble; PathRoller
        // hands it its points.
        var trail = new GameObject("Trail", root.Transform).AddComponent<LineRenderer>();
        trail.StartWidth = 0.5f; trail.EndWidth = 0.02f;
        trail.StartColor = Color.Hex("#7FD1FF").WithAlpha(0.85f); trail.EndColor = Color.Hex("#B07CFF").WithAlpha(0);
        roller.Trail = trail;

        var dust = new GameObject("Dust", marble.Transform).AddComponent<ParticleEmitter>();
        dust.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        dust.Rate = 30; dust.Speed = 0.8f; dust.Spread = 70; dust.Lifetime = 0.9f; dust.Gravity = 0.05f; dust.Drag = 1.5f;
        dust.StartSize = 0.22f; dust.EndSize = 0.6f;
        dust.StartColor = Color.Hex("#F6EEDCB0"); dust.EndColor = Color.Hex("#F6EEDC00");

        var camGo = new GameObject("Camera", root.Transform);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55;
        cam.PostProcessing = true;
        var follow = camGo.AddComponent<FollowCamera>();
        follow.Target = marble.Transform;
        follow.Offset = new Vector3(3.5f, 3.2f, 7.5f);
        follow.PositionDamping = 0.35f;
        follow.RotationDamping = 0.12f;
        // Called last, since it can only work with the target and offset set by then.
        follow.Snap();
        return root;
    }

    /// <summary>
    /// Gives 26 points with t from 0 to 12.5. Each step goes 1.1 towards negative Z and 0.09 down
    /// while X swings within 4.5 of the centre, from (0, 1.5, 6) to about (-2.75, -0.75, -21.5).
    /// </summary>
    private static Vector3[] TrackPath()
    {
        var pts = new Vector3[26];
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i * 0.5f;
            pts[i] = new Vector3(MathF.Sin(t * 0.45f) * 4.5f, 1.5f - t * 0.18f, 6 - t * 2.2f);
        }
        return pts;
    }

    /// <summary>
    /// Takes the direction between the two neighbours of a point. At the ends the index is clamped,
    /// so the first point uses p[1] - p[0].
    /// </summary>
    private static Vector3 Tangent(Vector3[] p, int i) =>
        Vector3.Normalize(p[Math.Min(i + 1, p.Length - 1)] - p[Math.Max(i - 1, 0)]);

    private static GameObject Solid(string name, GameObject parent, Mesh mesh, Color color, Vector3 position)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        MeshRenderer.Add(go, mesh, color);
        return go;
    }

    /// <summary>
    /// The parts are laid out at full size above the tree's foot and scaled by the parent. Meshes
    /// are centred, so the 1.4 trunk sits at 0.7, and the crown, from 1.2 to 3.8, overlaps its top.
    /// </summary>
    private static void Tree(GameObject root, Vector3 at, float scale)
    {
        var tree = new GameObject("Tree", root.Transform);
        tree.Transform.LocalPosition = at;
        tree.Transform.LocalScale = new Vector3(scale);
        Solid("Trunk", tree, Mesh.Cylinder(0.22f, 1.4f, 10), Bark, new Vector3(0, 0.7f, 0));
        var crown = Solid("Crown", tree, Mesh.Cone(1.2f, 2.6f, 14), Leaves, new Vector3(0, 2.5f, 0));
        crown.GetComponent<MeshRenderer>()!.Material.Specular = 0.05f;
        Solid("Top", tree, Mesh.Cone(0.85f, 1.8f, 14), Leaves, new Vector3(0, 3.5f, 0)).GetComponent<MeshRenderer>()!.Material.Specular = 0.05f;
    }

    private static void Rock(GameObject root, Vector3 at, float scale)
    {
        var rock = Solid("Rock", root, Mesh.Sphere(0.8f, 8, 5), Stone, at + new Vector3(0, 0.2f, 0));
        rock.Transform.LocalScale = new Vector3(scale * 1.3f, scale * 0.7f, scale);
        // The yaw comes from the rock's own X, so rocks differ without taking another random draw.
        rock.Transform.LocalEulerAngles = new Vector3(0, at.X * 40, 10);
    }

    /// <summary>Turns its object at a steady rate.</summary>
    public sealed class Spinner : Behaviour
    {
        public Vector3 DegreesPerSecond { get; set; }
        /// <summary>
        /// Scaling by the frame time keeps the speed the same at any frame rate.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(DegreesPerSecond * GameTime.DeltaTime);
    }

    /// <summary>Rolls its object down a path and back again, leaving a trail.</summary>
    public sealed class PathRoller : Behaviour
    {
        public Vector3[] Path { get; set; } = [];
        public float Speed { get; set; } = 4f;
        public LineRenderer? Trail { get; set; }
        private float _distance;
        private readonly Queue<Vector3> _recent = new();

        protected override void OnFrame()
        {
            if (Path.Length < 2) return;
            float total = 0;
            for (int i = 1; i < Path.Length; i++) total += Vector3.Distance(Path[i - 1], Path[i]);
            // The distance wraps at twice the path's length: the first half runs down, the second
            // is mirrored back. With a length of 30, a distance of 40 gives 60 - 40 = 20 along the
            // path.
            _distance = (_distance + Speed * GameTime.DeltaTime) % (total * 2);
            float d = _distance <= total ? _distance : total * 2 - _distance;
            var pos = Along(d, out var dir);
            var before = Transform.Position;
            Transform.Position = pos + new Vector3(0, 0.45f, 0);
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            float moved = Vector3.Distance(before, Transform.Position);
            // A jump of 1 or more, such as being placed on the path from elsewhere, moves the
            // marble without spinning it. The length test avoids normalizing a zero axis when the
            // path runs straight up or down. The roll angle is distance over radius, so 0.45
            // travelled turns it by one radian, and Concatenate applies that after the current
            // rotation.
            if (axis.LengthSquared() > 1e-6f && moved < 1f)
                Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), moved / 0.45f));
            if (Trail is not null)
            {
                // Keeps the last 40 frames' positions, slightly below the marble's centre. They
                // are reversed because the queue runs oldest first, while the trail's wide, bright
                // start belongs at the marble.
                _recent.Enqueue(Transform.Position - new Vector3(0, 0.3f, 0));
                while (_recent.Count > 40) _recent.Dequeue();
                Trail.SetPoints(_recent.Reverse());
            }
        }

        /// <summary>
        /// Walks the segments, taking each length off d until the rest fits. With segments of
        /// length 1, a d of 2.5 ends halfway along the third. The last segment accepts any
        /// remainder and clamps it, so a rounding overshoot stops at the end point.
        /// </summary>
        private Vector3 Along(float d, out Vector3 dir)
        {
            for (int i = 1; i < Path.Length; i++)
            {
                float seg = Vector3.Distance(Path[i - 1], Path[i]);
                if (d <= seg || i == Path.Length - 1)
                {
                    dir = Vector3.Normalize(Path[i] - Path[i - 1]);
                    return Vector3.Lerp(Path[i - 1], Path[i], Math.Clamp(d / seg, 0, 1));
                }
                d -= seg;
            }
            // Reached only when there is no segment to walk, which OnFrame rules out by its check
            // for two points.
            dir = -Vector3.UnitZ;
            return Path[^1];
        }
    }
}
