/*
 * Draws each frame in passes through Raylib and the Rlgl state beneath it. RenderFrame gathers the
 * visible components once, then runs DrawScene for each target camera and last for the active one,
 * either straight to the window or into an offscreen picture that Finish stretches over it.
 * DrawScene culls and sorts, draws opaque things and sky, then see-through things. It leaves the
 * planes, eye and fog end in fields that Shown and Hazed read, so those two answer for the current
 * pass only. Textures, meshes and targets on the GPU come from the shared cache.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Rollway.Engine;

/// <summary>Draws the scene with Raylib: sky, opaque pass, sorted transparent pass (meshes,
/// lines and particles), for each render-target camera and then for the window.</summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend
{
    /// <summary>
    /// Primitive modes handed to Rlgl.Begin.
    /// </summary>
    private const int RlTriangles = 0x0004;
    private const int RlQuads = 0x0007;

    private readonly GpuCache _cache = new();
    private readonly Shader _lit;
    private readonly Shader _litReflective;
    private readonly Shader _sky;
    private readonly Shader _vignette;
    private readonly Shader _bright;
    // The finishing pass by [edge smoothing, bloom]; each made when first needed.
    private readonly Shader?[,] _finish = new Shader?[2, 2];
    /// <summary>
    /// Filled together with the same slot of _finish; uniform locations belong to one shader, so
    /// the variants cannot share a dictionary.
    /// </summary>
    private readonly Dictionary<string, int>?[,] _finishLocs = new Dictionary<string, int>?[2, 2];
    // The window's picture before the finishing pass, at SceneScale of the window's size, and the
    // bright part at a quarter of the window's size.
    private RenderTexture2D _sceneTarget, _bloomTarget;
    /// <summary>The 3D picture under the finishing pass is drawn at this share of the window's width
    /// and height and stretched to the window by the pass; the interface is drawn at full size over
    /// it. On llvmpipe the 3D pass costs by the pixel: 0.8 of each side is 0.64 of the pixels.</summary>
    internal const float SceneScale = 0.8f;
    private readonly Dictionary<string, int> _brightLocs = new();
    /// <summary>
    /// One material per shader, reused for all surfaces: DrawMesh overwrites the albedo colour and
    /// texture before each draw.
    /// </summary>
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _litReflectiveMaterial;
    private Raylib_cs.Material _skyMaterial;
    /// <summary>
    /// Has radius 1; DrawSky scales it to fit the clip range of each camera.
    /// </summary>
    private readonly Mesh _skySphere = Mesh.Sphere(1f, 24, 12);
    private readonly Picture _dot = SoftDot(64);
    /// <summary>
    /// Stands in when a material has no texture, so the one left by the previous draw does not stay
    /// in the shared material.
    /// </summary>
    private readonly Picture _white = Picture.Filled(1, 1, Color.White);
    private readonly Dictionary<string, int> _litLocs = new();
    private readonly Dictionary<string, int> _litReflectiveLocs = new();
    private readonly Dictionary<string, int> _skyLocs = new();
    private long _frames;

    // What one pass draws, gathered once per frame.
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleEmitter> _emitters = new();
    /// <summary>
    /// Unlike the lists above, this one and _opaque are refilled for each camera. Distances are
    /// squared, which sorts the same way and saves the root.
    /// </summary>
    private readonly List<(float Distance, Component Item)> _transparent = new();
    private readonly List<(float Distance, MeshRenderer Renderer, Mesh Mesh, Matrix4x4 World)> _opaque = new();

    private readonly List<Camera> _targetCameras = new();

    /// <summary>
    /// Summed over all passes of a frame, target cameras included; the sky and the screen-wide
    /// passes are not counted.
    /// </summary>
    private int _drawCalls, _triangles;
    // The view volume of the pass being drawn (normalised planes, inside positive) and the fog's end:
    // past it a lit surface is nothing but fog colour, so it is not drawn at all.
    private readonly Vector4[] _planes = new Vector4[6];
    /// <summary>
    /// Infinity means no fog, and then Shown drops nothing for being too far.
    /// </summary>
    private float _fogEnd = float.PositiveInfinity;
    private Vector3 _eye;
    public (int DrawCalls, int Triangles) LastFrame { get; private set; }

    /// <summary>
    /// Needs an open window, since shaders and materials are created on the graphics context at
    /// once.
    /// </summary>
    public RaylibRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _litReflective = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitReflectiveFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _vignette = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.VignetteFragment);
        _bright = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BrightFragment);
        // Raylib can hand back its default shader when compiling fails, so the id is compared as
        // well. Drawing goes on after the error is logged.
        if (!Raylib.IsShaderValid(_lit) || _lit.Id == Rlgl.GetShaderIdDefault())
            Log.Error("The lit shader did not compile; surfaces are drawn flat");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _litReflectiveMaterial = Raylib.LoadMaterialDefault();
        _litReflectiveMaterial.Shader = _litReflective;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
    }

    /// <summary>
    /// Target cameras come first, so their pictures of this frame exist by the time the window is
    /// drawn. The statistics are published before the overlay is raised, and the overlay lands on
    /// top of the finished picture.
    /// </summary>
    public void RenderFrame()
    {
        _drawCalls = _triangles = 0;
        // Has to come before any DrawScene call; the lists then serve all cameras of the frame.
        Gather();
        var lighting = SceneLighting.Current;
        Camera.CollectTargetCameras(_targetCameras);
        foreach (var cam in _targetCameras)
        {
            var target = cam.Target!;
            var rt = _cache.TargetFor(target);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(ToRl(target.Background ?? lighting.SkyHorizon));
            // A target with its own background colour gets no sky, which would cover that colour.
            DrawScene(cam, target.Width, target.Height, lighting, drawSky: target.Background is null);
            Raylib.EndTextureMode();
            target.Rendered = true;
        }

        // Done even without an active camera, so the window then shows the horizon colour and not
        // the last frame.
        Raylib.ClearBackground(ToRl(lighting.SkyHorizon));
        if (Camera.Active is { } active)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            bool bloom = lighting.Bloom > 0;
            // The offscreen route is taken only if smoothing or bloom has work to do.
            // PrepareTargets is asked last, so nothing is allocated when the pass is not wanted,
            // and if it fails the scene is drawn directly.
            if (active.PostProcessing && (active.AntiAliasing || bloom) && PrepareTargets(w, h))
            {
                Raylib.BeginTextureMode(_sceneTarget);
                Raylib.ClearBackground(ToRl(lighting.SkyHorizon));
                DrawScene(active, _sceneTarget.Texture.Width, _sceneTarget.Texture.Height, lighting, drawSky: true);
                Raylib.EndTextureMode();
                Finish(w, h, active.AntiAliasing, lighting.Bloom);
            }
            else
            {
                DrawScene(active, w, h, lighting, drawSky: true);
                if (active.PostProcessing) Vignette(w, h);
            }
        }
        LastFrame = (_drawCalls, _triangles);
        // Raised after Finish or Vignette, so neither of them alters what the overlay draws.
        Renderer.RaiseOverlay();
        // At 60 frames a second this comes round every five seconds.
        if (++_frames % 300 == 0) _cache.Sweep();
    }

    /// <summary>
    /// Covers the window with one rectangle run through the shader, over the scene already there.
    /// The strength is the same 0.4 that Finish passes.
    /// </summary>
    private void Vignette(int w, int h)
    {
        Raylib.SetShaderValue(_vignette, Raylib.GetShaderLocation(_vignette, "resolution"), new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_vignette, Raylib.GetShaderLocation(_vignette, "strength"), 0.4f, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_vignette);
        Raylib.DrawRectangle(0, 0, w, h, RlColor.White);
        Raylib.EndShaderMode();
    }

    // The offscreen pictures of the finishing pass, made again when the window changes size.
    private bool PrepareTargets(int w, int h)
    {
        // Below 4 pixels a quarter of the side would round down to 0, which is no valid texture
        // size.
        if (w < 4 || h < 4) return false;
        var (sw, sh) = SceneSize(w, h);
        if (_sceneTarget.Id != 0 && _sceneTarget.Texture.Width == sw && _sceneTarget.Texture.Height == sh) return true;
        ReleaseTargets();
        _sceneTarget = Raylib.LoadRenderTexture(sw, sh);
        _bloomTarget = Raylib.LoadRenderTexture(w / 4, h / 4);
        // Both pictures are drawn at a size other than their own, so they are smoothed; clamping
        // keeps samples at the border from picking up the opposite edge.
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_bloomTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
        Raylib.SetTextureWrap(_bloomTarget.Texture, TextureWrap.Clamp);
        return _sceneTarget.Id != 0 && _bloomTarget.Id != 0;
    }

    /// <summary>
    /// A window of 1920×1080 gives 1536×864; no side goes below 1.
    /// </summary>
    private static (int Width, int Height) SceneSize(int w, int h) =>
        (Math.Max(1, (int)MathF.Round(w * SceneScale)), Math.Max(1, (int)MathF.Round(h * SceneScale)));

    /// <summary>
    /// An id of 0 means not created. Resetting to default makes a second call harmless and tells
    /// PrepareTargets to build new ones.
    /// </summary>
    private void ReleaseTargets()
    {
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_bloomTarget.Id != 0) Raylib.UnloadRenderTexture(_bloomTarget);
        _sceneTarget = default;
        _bloomTarget = default;
    }

    /// <summary>
    /// Runs after the scene's texture mode has ended, so the last draw goes to the window. With
    /// bloom on, the bright parts are first copied into the small target, which the finishing
    /// shader then reads beside the scene.
    /// </summary>
    private void Finish(int w, int h, bool antiAliasing, float bloom)
    {
        int sw = _sceneTarget.Texture.Width, sh = _sceneTarget.Texture.Height;
        // The size of one pixel of the scene picture in texture coordinates, not of the window.
        var texel = new Vector2(1f / sw, 1f / sh);
        // Render textures are stored upside down: every copy flips with a negative source height.
        var source = new Rectangle(0, 0, sw, -sh);
        if (bloom > 0)
        {
            Raylib.BeginTextureMode(_bloomTarget);
            Raylib.SetShaderValue(_bright, Loc(_bright, _brightLocs, "texel"), texel, ShaderUniformDataType.Vec2);
            SetFloat(_bright, _brightLocs, "threshold", 0.9f);
            Raylib.BeginShaderMode(_bright);
            // The bloom target is not cleared first; with blending off the quad replaces its old
            // content.
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_sceneTarget.Texture, source, new Rectangle(0, 0, w / 4, h / 4), Vector2.Zero, 0, RlColor.White);
            // DrawTexturePro only queues the quad and ending the shader sends it, so blending may
            // come back on only after this.
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
            Raylib.EndTextureMode();
        }
        var (finish, locs) = FinishShader(antiAliasing, bloom > 0);
        Raylib.SetShaderValue(finish, Loc(finish, locs, "texel"), texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(finish, Loc(finish, locs, "resolution"), new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(finish, Loc(finish, locs, "sourceSize"), new Vector2(sw, sh), ShaderUniformDataType.Vec2);
        SetFloat(finish, locs, "bloom", bloom);
        SetFloat(finish, locs, "vignette", 0.4f);
        Raylib.BeginShaderMode(finish);
        // Has to follow BeginShaderMode: switching shaders flushes the batch, and a flush forgets
        // extra textures bound before it.
        if (bloom > 0) Raylib.SetShaderValueTexture(finish, Loc(finish, locs, "bloomTexture"), _bloomTarget.Texture);
        // Every pixel is replaced: written, not blended.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_sceneTarget.Texture, source, new Rectangle(0, 0, w, h), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Compiles a variant the first time its pair of options is asked for and keeps it until
    /// Shutdown, so switching an option back and forth costs one compile per variant.
    /// </summary>
    private (Shader Shader, Dictionary<string, int> Locs) FinishShader(bool smooth, bool bloom)
    {
        int a = smooth ? 1 : 0, b = bloom ? 1 : 0;
        if (_finish[a, b] is not { } shader)
        {
            shader = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.FinishFragment(smooth, bloom));
            _finish[a, b] = shader;
            _finishLocs[a, b] = new();
        }
        return (shader, _finishLocs[a, b]!);
    }

    public Texture2D TextureFor(Picture picture) => _cache.TextureFor(picture);

    /// <summary>
    /// Null when the cache holds nothing for this target. The read-back starts at the bottom row,
    /// hence the flip, and the native image is released even if the conversion throws.
    /// </summary>
    public Picture? ReadTarget(RenderTarget target)
    {
        if (!_cache.TryTarget(target, out var rt)) return null;
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try { return FromImage(image, flip: true); }
        finally { Raylib.UnloadImage(image); }
    }

    public Picture CaptureScreen()
    {
        // Queued drawing is not on the screen yet and would be missing from the capture. Raylib
        // returns the screen top row first, so no flip is needed here.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try { return FromImage(image, flip: false); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Has to run while the window's graphics context still exists, and no frame may be drawn
    /// afterwards.
    /// </summary>
    public void Shutdown()
    {
        _cache.Clear();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_litReflective);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_vignette);
        Raylib.UnloadShader(_bright);
        // Variants that were never asked for are null and are passed over.
        foreach (var finish in _finish)
            if (finish is { } shader) Raylib.UnloadShader(shader);
        ReleaseTargets();
    }

    private void Gather()
    {
        _meshes.Clear();
        _lines.Clear();
        _emitters.Clear();
        foreach (var root in World.RootObjects) Visit(root);
    }

    private void Visit(GameObject go)
    {
        // Returning before the children are visited hides the whole branch below an inactive or
        // destroyed object.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // Indexed loops: enumerating the read-only lists would box an enumerator per object per frame.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Later steps lean on these filters: DrawScene takes Mesh as not null, and DrawLine
            // needs two points to make a segment.
            switch (components[i])
            {
                case MeshRenderer { Visible: true, Mesh: not null } m: _meshes.Add(m); break;
                case LineRenderer { Visible: true } l when l.Points.Count >= 2: _lines.Add(l); break;
                case ParticleEmitter { Enabled: true } p when p.AliveCount > 0: _emitters.Add(p); break;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject);
    }

    /// <summary>
    /// Draws one camera's view into whatever target is bound. The order matters: cull and sort, set
    /// the matrices, opaque, sky, see-through, then put the state back.
    /// </summary>
    private void DrawScene(Camera cam, int width, int height, SceneLighting lighting, bool drawSky)
    {
        float aspect = (float)width / Math.Max(1, height);
        var view = cam.ViewMatrix;
        var eye = cam.Transform.Position;
        _eye = eye;
        // The same test as in SetFrameUniforms, so culling by fog and the fog the shader is given
        // switch on and off together.
        _fogEnd = lighting.FogEnd > lighting.FogStart ? lighting.FogEnd : float.PositiveInfinity;
        // The far plane stays where the camera has it: the valley floor runs on under the fog to the
        // horizon, and a plane at the fog's end would cut it off and show the sky's lower colour there.
        var proj = cam.ProjectionMatrix(aspect);
        // Built from view times projection, the planes lie in world space and can be tested
        // against world bounds directly.
        FrustumPlanes(view * proj, _planes);

        _transparent.Clear();
        _opaque.Clear();
        foreach (var r in _meshes)
        {
            // Each layer is one bit of the mask: layer 3 is drawn if the bit worth 8 is set.
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var world = r.Transform.LocalToWorld;
            var bounds = r.Mesh!.Bounds.Transformed(world);
            if (!Shown(bounds, r.Material.Unlit)) continue;
            float distance = Vector3.DistanceSquared(eye, bounds.Center);
            // See-through meshes leave here, so they are drawn with their full mesh at any
            // distance.
            if (r.Material.IsTransparent) { _transparent.Add((distance, r)); continue; }
            // Measures to the near side of the bounding sphere, so large things keep their detail
            // longer: centre 100 away and diagonal 40 gives 80 to compare with FarDistance.
            bool far = r.FarMesh is not null && MathF.Sqrt(distance) - bounds.Size.Length() / 2 > r.FarDistance;
            _opaque.Add((distance, r, far ? r.FarMesh! : r.Mesh!, world));
        }

        // What was queued earlier must be sent with the matrices it was queued under, before they
        // change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection in use before the pass; the finally block pops it, so each push
        // needs exactly that one pop.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Matrix4x4 keeps translation in its last row while Rlgl expects the transposed layout;
        // world matrices are turned the same way before drawing.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        try
        {

            Rlgl.EnableDepthTest();
            // Set again for each pass because the eye differs between cameras.
            SetFrameUniforms(lighting, eye);

            // Near to far, so hidden surfaces fail the depth test before they are shaded. Opaque
            // surfaces and the sky are written, not blended: a software renderer would otherwise read
            // back and mix every pixel it shades.
            _opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            Rlgl.DisableColorBlend();
            foreach (var (_, r, mesh, world) in _opaque) DrawMesh(r, mesh, world);
            // Comes after the opaque surfaces with the depth test still on, so pixels already
            // covered by something nearer are not shaded again.
            if (drawSky) DrawSky(eye, cam, lighting);
            Rlgl.EnableColorBlend();
            // Lines and emitters are chosen by layer alone; they do not go through Shown.
            foreach (var l in _lines)
                if ((cam.CullingMask & (1 << l.GameObject.Layer)) != 0) _transparent.Add((Vector3.DistanceSquared(eye, l.WorldCenter()), l));
            foreach (var p in _emitters)
                if ((cam.CullingMask & (1 << p.GameObject.Layer)) != 0) _transparent.Add((Vector3.DistanceSquared(eye, p.Transform.Position), p));

            // Far to near, so nearer see-through things blend over farther ones.
            _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            // Depth is still tested but no longer written: opaque surfaces hide see-through ones,
            // which do not cut holes in each other.
            Rlgl.DisableDepthMask();
            foreach (var (_, item) in _transparent)
            {
                switch (item)
                {
                    case MeshRenderer r: DrawMesh(r, r.Mesh!, r.Transform.LocalToWorld); break;
                    case LineRenderer l: DrawLine(l, eye); break;
                    case ParticleEmitter p: DrawParticles(p, cam); break;
                }
            }
            // Anything still queued has to go out before the finally block changes the matrices
            // and depth state.
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            // Always unwind, so one failed draw cannot leave the matrix stack or depth state behind.
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableColorBlend();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }
    }

    /// <summary>
    /// The sphere is centred on the eye, so the sky never comes closer as the camera moves. It is
    /// seen from inside, hence no backface culling, and it writes no depth.
    /// </summary>
    private void DrawSky(Vector3 eye, Camera cam, SceneLighting l)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SetVec3(_sky, _skyLocs, "skyTop", l.SkyTop);
        SetVec3(_sky, _skyLocs, "skyHorizon", l.SkyHorizon);
        SetVec3(_sky, _skyLocs, "skyBottom", l.SkyBottom);
        SetVec3(_sky, _skyLocs, "sunDir", SafeDirection(l.LightDirection));
        SetVec3(_sky, _skyLocs, "sunColor", l.LightColor);
        SetFloat(_sky, _skyLocs, "sunGlow", l.SunGlow);
        // Keeps the sphere between the clip planes: near 0.1 and far 100 give 50, far 2000 gives
        // the cap of 500, and a very short range falls back to four times the near distance.
        float radius = MathF.Max(cam.NearClip * 4, MathF.Min(cam.FarClip * 0.5f, 500f));
        var world = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye);
        Raylib.DrawMesh(_cache.MeshFor(_skySphere).Parts[0].Gpu, _skyMaterial, Matrix4x4.Transpose(world));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Each shader program holds its own uniform values, so both lit variants are set before any
    /// mesh is drawn.
    /// </summary>
    private void SetFrameUniforms(SceneLighting l, Vector3 eye)
    {
        SetFrameUniforms(_lit, _litLocs, l, eye);
        SetFrameUniforms(_litReflective, _litReflectiveLocs, l, eye);
    }

    private static void SetFrameUniforms(Shader shader, Dictionary<string, int> locs, SceneLighting l, Vector3 eye)
    {
        SetVec3(shader, locs, "lightDir", SafeDirection(l.LightDirection));
        SetVec3(shader, locs, "lightColor", l.LightColor);
        SetVec3(shader, locs, "ambientSky", l.AmbientSky);
        SetVec3(shader, locs, "ambientGround", l.AmbientGround);
        SetVec3(shader, locs, "viewPos", eye);
        SetVec3(shader, locs, "skyTop", l.SkyTop);
        SetVec3(shader, locs, "skyHorizon", l.SkyHorizon);
        SetVec3(shader, locs, "skyBottom", l.SkyBottom);
        // The alpha tells the shader whether there is fog: 1 if the range is valid, 0 if the end
        // is not beyond the start.
        var fog = l.FogEnd > l.FogStart ? l.FogColor.WithAlpha(1) : l.FogColor.WithAlpha(0);
        Raylib.SetShaderValue(shader, Loc(shader, locs, "fogColor"), new Vector4(fog.R, fog.G, fog.B, fog.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Loc(shader, locs, "fogRange"), new Vector2(l.FogStart, l.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Sets the uniforms that differ by material, fills the shared material and draws the parts of
    /// the cached mesh that can be seen. The values that hold for the whole pass must already be
    /// set.
    /// </summary>
    private void DrawMesh(MeshRenderer r, Mesh mesh, Matrix4x4 world)
    {
        var m = r.Material;
        // An unlit surface stays on the plain shader even with a reflection value.
        bool mirror = m.Reflection > 0f && !m.Unlit;
        var shader = mirror ? _litReflective : _lit;
        var locs = mirror ? _litReflectiveLocs : _litLocs;
        SetVec3(shader, locs, "emission", m.EmissionColor);
        SetFloat(shader, locs, "specular", m.Specular);
        if (mirror) SetFloat(shader, locs, "reflection", m.Reflection);
        SetFloat(shader, locs, "unlit", m.Unlit ? 1f : 0f);
        // Copies the struct, but Maps is a pointer, so the two writes below reach the shared
        // material. Both must be made on each call or the previous surface's look would leak into
        // this one.
        var material = mirror ? _litReflectiveMaterial : _litMaterial;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.BaseColor);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = _cache.TextureFor(m.Texture ?? _white);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        var gpu = _cache.MeshFor(mesh);
        var transposed = Matrix4x4.Transpose(world);
        foreach (var part in gpu.Parts)
        {
            // A mesh of one part was already tested as a whole by DrawScene; with several parts,
            // those out of view are skipped one by one.
            if (gpu.Parts.Length > 1 && !Shown(part.Bounds.Transformed(world), m.Unlit)) continue;
            Raylib.DrawMesh(part.Gpu, material, transposed);
            _drawCalls++;
            _triangles += part.Triangles;
        }
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Builds a flat ribbon that faces the eye. Each point yields a left and a right edge, and two
    /// triangles join each pair of neighbouring points. Width and colour depend on the share of the
    /// length covered so far, not on the point's index.
    /// </summary>
    private void DrawLine(LineRenderer line, Vector3 eye)
    {
        int n = line.Points.Count;
        // Up to 256 points, about 3 KB, stay on the stack; longer lines use the heap so that they
        // cannot overflow it.
        Span<Vector3> pts = n <= 256 ? stackalloc Vector3[n] : new Vector3[n];
        for (int i = 0; i < n; i++) pts[i] = line.WorldPoint(i);
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(pts[i - 1], pts[i]);
        // If all points coincide there is nothing to draw, and run / total would divide by zero.
        if (total <= 0) return;

        // Which side of the ribbon faces the camera depends on the line's direction, so both sides
        // are drawn.
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(RlTriangles);
        float run = 0;
        Vector3 prevL = default, prevR = default;
        RlColor prevC = default;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) run += Vector3.Distance(pts[i - 1], pts[i]);
            // Runs from the previous point to the next, which softens corners. At the ends it uses
            // the one segment there is: with three points, index 0 takes 0 to 1 and index 1 takes
            // 0 to 2.
            var tangent = pts[Math.Min(i + 1, n - 1)] - pts[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, eye - pts[i]);
            // The cross product vanishes when the line points straight at the eye or the
            // neighbours coincide; a fixed axis then avoids NaN corners.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            var (w, c) = line.At(run / total);
            var left = pts[i] - side * (w / 2);
            var right = pts[i] + side * (w / 2);
            var rc = ToRl(c);
            if (i > 0)
            {
                Vertex(prevL, prevC); Vertex(prevR, prevC); Vertex(right, rc);
                Vertex(prevL, prevC); Vertex(right, rc); Vertex(left, rc);
            }
            prevL = left; prevR = right; prevC = rc;
        }
        Rlgl.End();
        // The triangles are only queued until now and must be drawn before culling comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _drawCalls++;
        // Five points make four segments and so 8 triangles.
        _triangles += (n - 1) * 2;
    }

    /// <summary>
    /// Draws one quad per particle, spanned by the camera's own right and up axes so that it always
    /// lies flat to the view. All quads of an emitter share one texture and go out together.
    /// </summary>
    private void DrawParticles(ParticleEmitter e, Camera cam)
    {
        var rot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        if (e.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_cache.TextureFor(_dot).Id);
        Rlgl.Begin(RlQuads);
        foreach (ref readonly var p in e.Particles)
        {
            // The share of its life the particle has used; it blends size and colour alike. From
            // size 2 to 0, a quarter of the way gives 1.5.
            float t = p.Age / p.Life;
            float size = e.StartSize + (e.EndSize - e.StartSize) * t;
            var c = ToRl(Color.Lerp(e.StartColor, e.EndColor, t));
            var r = right * (size / 2);
            var u = up * (size / 2);
            // Colour and texture coordinate are current state that the next vertex picks up, so
            // they have to be set before it.
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); V(p.Position - r + u);
            Rlgl.TexCoord2f(0, 1); V(p.Position - r - u);
            Rlgl.TexCoord2f(1, 1); V(p.Position + r - u);
            Rlgl.TexCoord2f(1, 0); V(p.Position + r + u);
        }
        Rlgl.End();
        // Unbinds the dot so that later untextured drawing does not pick it up.
        Rlgl.SetTexture(0);
        // Sends the quads while the blend mode and the open culling still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (e.Additive) Raylib.EndBlendMode();
        _drawCalls++;
        _triangles += e.AliveCount * 2;
    }

    private static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static void Vertex(Vector3 v, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    // Fully fogged things vanish only into the haze at the horizon (or the fogged ground below it);
    // higher up the sky is bluer than the fog and a fogged cloud still shows as a pale shape.
    private const float HazeSlope = 0.035f; // about 2 degrees above the eye

    /// <summary>
    /// Compares the top of the box with a slope rising from the eye. The distance is level and runs
    /// to the nearest point of the box's footprint: 1000 away, the top may be just under 35 above
    /// the eye. With the eye over the footprint the distance is 0, so only a box wholly below the
    /// eye counts.
    /// </summary>
    private bool Hazed(Bounds b)
    {
        var nearest = Vector2.Clamp(new Vector2(_eye.X, _eye.Z), new Vector2(b.Min.X, b.Min.Z), new Vector2(b.Max.X, b.Max.Z));
        float across = Vector2.Distance(nearest, new Vector2(_eye.X, _eye.Z));
        return b.Max.Y - _eye.Y < across * HazeSlope;
    }

    // Planes of the view volume as (unit normal, distance) with the inside positive; a degenerate plane never culls.
    private static void FrustumPlanes(Matrix4x4 m, Vector4[] into)
    {
        // Points multiply the matrix from the left, so its columns yield the clip coordinates: c1
        // gives x, c2 y, c3 z and c4 w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Inside the view, x lies between -w and w, so w + x and w - x are both positive; y and z
        // give the other two pairs.
        into[0] = c4 + c1; into[1] = c4 - c1; into[2] = c4 + c2;
        into[3] = c4 - c2; into[4] = c4 + c3; into[5] = c4 - c3;
        for (int i = 0; i < into.Length; i++)
        {
            float len = new Vector3(into[i].X, into[i].Y, into[i].Z).Length();
            // Dividing by the normal's length turns the plane value into a world distance that
            // Shown can compare with a radius. The replacement plane gives 1 at each point and so
            // rejects nothing.
            into[i] = len < 1e-9f ? new Vector4(0, 0, 0, 1) : into[i] / len;
        }
    }

    /// <summary>Whether a box can show in this pass: inside the view volume and, for surfaces the fog
    /// covers (all but unlit ones), not wholly beyond the fog's end.</summary>
    private bool Shown(Bounds b, bool unlit)
    {
        var center = b.Center;
        // The sphere round the box: sides 2, 2 and 1 have a diagonal of 3 and a radius of 1.5. It
        // is larger than the box, so a box just outside may be kept, but one that reaches inside
        // is not dropped.
        float radius = b.Size.Length() / 2;
        // The near side of the sphere must be past the fog's end and the box low enough to sink
        // into the haze.
        if (!unlit && Vector3.Distance(_eye, center) - radius > _fogEnd && Hazed(b)) return false;
        foreach (var p in _planes)
            if (Vector3.Dot(new Vector3(p.X, p.Y, p.Z), center) + p.W < -radius) return false;
        return true;
    }

    private static Picture FromImage(Image image, bool flip)
    {
        // The copy below takes its length from Rgba, four bytes a pixel, so the source needs the
        // same layout.
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var picture = new Picture(image.Width, image.Height);
        // Moves the pixels into managed memory, so the picture stays usable after the caller
        // unloads the native image.
        new ReadOnlySpan<byte>(image.Data, picture.Rgba.Length).CopyTo(picture.Rgba);
        if (flip) picture.FlipVertically();
        return picture;
    }

    /// <summary>
    /// White throughout, with only the alpha fading outwards, so a particle's own colour decides
    /// its tint.
    /// </summary>
    private static Picture SoftDot(int size)
    {
        var p = new Picture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Uses pixel centres mapped to the range -1 to 1: at size 64, x = 0 gives about
                // -0.98 and x = 63 about 0.98, so the dot is symmetric.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Corners lie farther than 1 from the centre and would go negative; they become
                // fully clear.
                float a = Math.Clamp(1 - d, 0, 1);
                // A smooth step that flattens the fade at the middle and the rim: 0.5 stays 0.5,
                // while 0.25 drops to about 0.16.
                p.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return p;
    }

    /// <summary>
    /// Normalising a zero vector would put NaN into the shaders, so a missing direction becomes
    /// straight down.
    /// </summary>
    private static Vector3 SafeDirection(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : -Vector3.UnitY;

    /// <summary>
    /// Asks the driver once per name and remembers the answer, including -1 for a uniform the
    /// shader does not have. A dictionary must therefore only be used with one shader.
    /// </summary>
    private static int Loc(Shader s, Dictionary<string, int> locs, string name)
    {
        if (!locs.TryGetValue(name, out var loc)) locs[name] = loc = Raylib.GetShaderLocation(s, name);
        return loc;
    }

    /// <summary>
    /// The colour's alpha is dropped; the shader receives three floats.
    /// </summary>
    private static void SetVec3(Shader s, Dictionary<string, int> locs, string name, Color c) =>
        Raylib.SetShaderValue(s, Loc(s, locs, name), new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

    private static void SetVec3(Shader s, Dictionary<string, int> locs, string name, Vector3 v) =>
        Raylib.SetShaderValue(s, Loc(s, locs, name), v, ShaderUniformDataType.Vec3);

    private static void SetFloat(Shader s, Dictionary<string, int> locs, string name, float v) =>
        Raylib.SetShaderValue(s, Loc(s, locs, name), v, ShaderUniformDataType.Float);

    internal static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
