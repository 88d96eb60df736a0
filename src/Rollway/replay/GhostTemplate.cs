using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>The ghost a level clones at its start: a see-through ball inside an object that carries
/// the <see cref="ReplayController"/>. Item slots go under the ball.</summary>
public static class GhostTemplate
{
    /// <summary>Alpha of the ghost's ball; the tint keeps it, so the ghost stays see-through.</summary>
    public const float BallAlpha = 0.45f;

    public static GameObject Create(float radius = 0.5f)
    {
        var template = GameObject.CreateTemplate("Ghost");
        var ball = new GameObject("Ball", template.Transform);
        MeshRenderer.Add(ball, Mesh.Sphere(radius), Color.White.WithAlpha(BallAlpha));
        template.AddComponent<ReplayController>();
        return template;
    }
}
