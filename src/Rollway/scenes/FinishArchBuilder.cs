/*
 * Builds the finish portal as one parent object that carries the trigger collider and the
 * FinishPortal behaviour, with the visible arch hung under it as scenery pieces. Build takes
 * position, yaw and size from the level data and derives the arch's measures from that size, so
 * arch and trigger change together. Piece makes a part in the portal's local space, and
 * CurtainShimmer then drives the curtain's opacity frame by frame.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.Scenes;

/// <summary>The finish portal: a glowing arch over the road with a chequered banner and a shimmering curtain, and the trigger that ends the run.</summary>
public static class FinishArchBuilder
{
    public static GameObject Build(FinishData finish, SeasonLook look, Transform parent)
    {
        var size = LevelFile.V(finish.size);
        // The comparisons are negated so that a NaN side fails too. One bad side replaces the
        // whole size, so (12, 0, 2) becomes (10, 6, 2).
        if (!(size.X > 0.5f && size.Y > 0.5f && size.Z > 0.1f)) size = new Vector3(10, 6, 2);
        var go = new GameObject("FinishPortal", parent);
        go.Transform.Position = LevelFile.V(finish.position);
        go.Transform.Rotation = MathX.FromEulerDegrees(new Vector3(0, finish.yaw, 0));

        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        go.AddComponent<FinishPortal>();
        if (Host.IsWindowed) Rollway.Ball.Effects.FinishSparkles.AddTo(go);

        float half = size.X / 2f, h = size.Y;
        float baseY = -h / 2f; // the trigger is centred half its height above the road
        var frame = new Material(look.ArchFrame, "arch") { Specular = 0.5f, EmissionColor = look.ArchFrame * 0.15f };
        var glow = new Material(look.ArchGlow, "archGlow") { EmissionColor = look.ArchGlow * 0.9f };
        foreach (var side in new[] { -1f, 1f })
        {
            // With the default size, half is 5 and h is 6: the pillar is 7.2 tall, its foot at y
            // -3, its centre at y 0.6 and x 5.4, so its inner face meets the trigger's edge at 5.
            Piece(go, "Pillar", Mesh.Box(0.8f, h + 1.2f, 0.8f), new Vector3(side * (half + 0.4f), baseY + (h + 1.2f) / 2f, 0), frame);
            Piece(go, "PillarLight", Mesh.Box(0.25f, h, 0.9f), new Vector3(side * (half + 0.05f), baseY + h / 2f, 0), glow);
        }
        Piece(go, "Lintel", Mesh.Box(size.X + 2.4f, 1.3f, 0.9f), new Vector3(0, baseY + h + 0.65f, 0), frame);
        var banner = Piece(go, "Banner", Mesh.Box(size.X + 1.6f, 0.9f, 1.0f), new Vector3(0, baseY + h + 0.65f, 0),
            new Material(Color.White, "banner") { Texture = SurfaceTextures.For("checker"), EmissionColor = new Color(0.15f, 0.15f, 0.15f) });
        banner.Transform.LocalScale = Vector3.One;
        var curtain = Piece(go, "Curtain", Mesh.Box(size.X, h, 0.05f), new Vector3(0, baseY + h / 2f, 0),
            new Material(look.ArchGlow.WithAlpha(0.22f), "curtain") { EmissionColor = look.ArchGlow * 0.5f, Unlit = false, DoubleSided = true });
        curtain.AddComponent<CurtainShimmer>();
        return go;
    }

    private static GameObject Piece(GameObject parent, string name, Mesh mesh, Vector3 at, Material material)
    {
        var go = new GameObject(name, parent.Transform) { Layer = GameLayers.Scenery };
        go.Transform.LocalPosition = at;
        MeshRenderer.Add(go, mesh, Color.White).Material = material;
        return go;
    }

    /// <summary>Lets the portal's curtain breathe so the finish catches the eye from afar.</summary>
    public sealed class CurtainShimmer : Behaviour
    {
        private Material? _material;
        private Color _base;

        protected override void OnStarted()
        {
            _material = GetComponent<MeshRenderer>()?.OwnMaterial;
            _base = _material?.BaseColor ?? Color.White;
        }

        protected override void OnFrame()
        {
            if (_material is null) return;
            // Opacity swings between 0.16 and 0.26 about every 2.1 seconds, replacing the 0.22 set
            // at build time. Unscaled time keeps it moving when game time is slowed or stopped.
            float a = 0.16f + 0.1f * (0.5f + 0.5f * MathF.Sin(GameTime.UnscaledTime * 3f));
            _material.BaseColor = _base.WithAlpha(a);
        }
    }
}
