using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// A view into the scene from its object's transform, looking along -Z. The window shows the
/// active camera: the enabled one with the highest <see cref="Priority"/>, the most recently
/// enabled among equals. A camera with a <see cref="Target"/> draws only into that picture.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> EnabledCameras = new();
    private static long _enableCounter;
    private long _enabledAt;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public int Priority { get; set; }
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;
    public RenderTarget? Target { get; set; }
    /// <summary>The finishing pass over the window's picture (a soft vignette, edge smoothing when
    /// <see cref="AntiAliasing"/>, bloom where the scene's lighting asks for it); off by default.</summary>
    public bool PostProcessing { get; set; }
    /// <summary>Smooths jagged edges in the finishing pass (only with <see cref="PostProcessing"/>).</summary>
    public bool AntiAliasing { get; set; } = true;

    /// <summary>The camera the window shows, or null.</summary>
    public static Camera? Active
    {
        get
        {
            Camera? best = null;
            foreach (var c in EnabledCameras)
            {
                if (c.Target is not null || !c.IsActiveAndEnabled) continue;
                if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c._enabledAt > best._enabledAt)) best = c;
            }
            return best;
        }
    }

    /// <summary>Puts the enabled cameras that draw into render targets into <paramref name="into"/> (cleared first).</summary>
    internal static void CollectTargetCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in EnabledCameras)
            if (c.Target is not null && c.IsActiveAndEnabled) into.Add(c);
    }

    protected internal override void OnEnabled()
    {
        _enabledAt = ++_enableCounter;
        if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this);
    }

    protected internal override void OnDisabled() => EnabledCameras.Remove(this);
    protected internal override void OnDestroyed() => EnabledCameras.Remove(this);

    /// <summary>Width ÷ height of what this camera draws into.</summary>
    public float Aspect => Target is { } t ? (float)t.Width / t.Height : (float)Input.WindowWidth / Math.Max(1, Input.WindowHeight);

    public Vector2 ViewSize => Target is { } t ? new Vector2(t.Width, t.Height) : Input.WindowSize;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Perspective projection to clip space with depth -1..1 (row vectors, like System.Numerics).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(1e-4f, NearClip);
        float far = MathF.Max(near * 1.001f, FarClip);
        float f = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Window pixels (top-left origin) of a world point; Z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix(Aspect));
        var size = ViewSize;
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(size / 2, 0);
        float x = (clip.X / clip.W * 0.5f + 0.5f) * size.X;
        float y = (0.5f - clip.Y / clip.W * 0.5f) * size.Y;
        return new Vector3(x, y, -view.Z);
    }

    /// <summary>The ray from the camera through a window pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var size = ViewSize;
        float nx = pixel.X / size.X * 2 - 1;
        float ny = 1 - pixel.Y / size.Y * 2;
        float tan = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
        var local = Vector3.Normalize(new Vector3(nx * tan * Aspect, ny * tan, -1));
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }
}
