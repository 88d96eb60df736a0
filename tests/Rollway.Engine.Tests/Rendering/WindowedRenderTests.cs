using System.Numerics;

namespace Rollway.Engine.Tests.Rendering;

/// <summary>Renders a small scene in a real window and checks the pixels of the saved frame.</summary>
public class WindowedRenderTests
{
    private static readonly Color Base = new(0.8f, 0.4f, 0.2f);

    private sealed class ReadBack : Behaviour
    {
        public RenderTarget? Target;
        public Action<Picture?>? Done;
        protected internal override void OnFrame()
        {
            if (GameTime.FrameCount == 3) Done?.Invoke(Target!.ReadPicture());
        }
    }

    private static GameObject Thing(string name, Mesh mesh, Color color, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        MeshRenderer.Add(go, mesh, color).Material.Specular = 0;
        return go;
    }

    private static void BuildScene(Action<Picture?> readBack, bool postProcessing = false, bool antiAliasing = false, float bloom = 0)
    {
        var env = new GameObject("Lighting").AddComponent<SceneLighting>();
        env.Bloom = bloom;
        env.LightDirection = new Vector3(0, 0, -1); // from behind the camera, straight onto the faces
        env.LightColor = Color.White;
        env.AmbientSky = env.AmbientGround = Color.Black;
        env.SkyTop = new Color(0, 0, 1);
        env.SkyHorizon = Color.White;
        env.SkyBottom = Color.Black;
        env.SunGlow = 0;
        env.FogStart = env.FogEnd = 0;

        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.PostProcessing = postProcessing;
        camera.AntiAliasing = antiAliasing;

        // See-through boxes made nearest first, so only sorting gets the blend right.
        Thing("Green glass", Mesh.Box(2, 2, 0.2f), Color.Green.WithAlpha(0.5f), new Vector3(6, 0, -8));
        Thing("Red glass", Mesh.Box(2, 2, 0.2f), Color.Red.WithAlpha(0.5f), new Vector3(6, 0, -9));
        Thing("Red glass alone", Mesh.Box(2, 2, 0.2f), Color.Red.WithAlpha(0.5f), new Vector3(3, 0, -9));
        Thing("Blue wall", Mesh.Box(11, 2, 0.2f), Color.Blue, new Vector3(6.5f, 0, -12));
        Thing("Lit box", Mesh.Box(2, 2, 2), Base, new Vector3(-6, 0, -10));
        var glow = Thing("Glow box", Mesh.Box(2, 2, 2), Color.Black, new Vector3(-2, 0, -10));
        glow.GetComponent<MeshRenderer>()!.Material.EmissionColor = Color.Green;
        var orange = Thing("Orange glow box", Mesh.Box(2, 2, 2), Color.Black, new Vector3(-2, 3.5f, -10));
        orange.GetComponent<MeshRenderer>()!.Material.EmissionColor = new Color(1, 0.5f, 0);

        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPoints([new Vector3(-8, -4, -10), new Vector3(8, -4, -10)]);
        line.StartWidth = line.EndWidth = 1f;
        line.StartColor = Color.Yellow;
        line.EndColor = new Color(0, 1, 1);

        var rtCam = new GameObject("Target camera");
        rtCam.Transform.Position = new Vector3(-2, 0, -5);
        var target = new RenderTarget(64, 64) { Background = new Color(1, 0.5f, 0) };
        rtCam.AddComponent<Camera>().Target = target;
        var rb = rtCam.AddComponent<ReadBack>();
        rb.Target = target;
        rb.Done = readBack;
    }

    // Pixel of a world point for a camera at the origin looking down -Z with a 60° view.
    private static (int X, int Y) Pixel(Picture p, Vector3 world)
    {
        float tan = MathF.Tan(MathF.PI / 6);
        float aspect = (float)p.Width / p.Height;
        float x = (world.X / -world.Z / (tan * aspect) * 0.5f + 0.5f) * p.Width;
        float y = (0.5f - world.Y / -world.Z / tan * 0.5f) * p.Height;
        return ((int)x, (int)y);
    }

    private static void AssertColor(Picture p, (int X, int Y) at, Color expected, string what, int tolerance = 6)
    {
        var c = p.GetPixel(at.X, at.Y);
        bool close = Math.Abs(c.R8 - expected.R8) <= tolerance && Math.Abs(c.G8 - expected.G8) <= tolerance && Math.Abs(c.B8 - expected.B8) <= tolerance;
        Assert.True(close, $"{what} at {at}: expected {expected}, got {c}");
    }

    [WindowFact]
    public void DrawsLightTransparencySkyLinesOverlayAndRenderTargets()
    {
        var dir = TestData.NewFolder();
        var shot = Path.Combine(dir, "frame.png");
        Picture? targetPicture = null;
        Action overlay = () => Raylib_cs.Raylib.DrawRectangle(0, 0, 40, 40, new Raylib_cs.Color(255, 0, 255, 255));
        Renderer.DrawOverlay += overlay;
        int code;
        try
        {
            code = WindowHost.Run(new HostOptions { DataDirectory = dir, ScreenshotPath = shot, Frames = 5 },
                () => Engine.Scenes.Register("Test", () => BuildScene(p => targetPicture = p)), "Test");
        }
        finally { Renderer.DrawOverlay -= overlay; }
        Assert.Equal(0, code);
        var p = Picture.LoadPng(shot);
        Assert.Equal(1280, p.Width);
        Assert.Equal(720, p.Height);

        // A face turned straight to the light shows its base colour; emission shows without light.
        AssertColor(p, Pixel(p, new Vector3(-6, 0, -9)), Base, "lit face");
        AssertColor(p, Pixel(p, new Vector3(-2, 0, -9)), Color.Green, "glowing face");

        // Half-transparent red over blue, and green over that, blended far to near.
        AssertColor(p, Pixel(p, new Vector3(3, 0, -9)), new Color(0.5f, 0, 0.5f), "red glass over blue");
        AssertColor(p, Pixel(p, new Vector3(6, 0, -8)), new Color(0.25f, 0.5f, 0.25f), "green over red over blue");

        // Sky: blue towards the top, white at the horizon, dark below.
        var top = p.GetPixel(640, 2);
        Assert.True(top.B8 > 240 && top.R8 < 140, $"sky top {top}");
        AssertColor(p, (640, 359), Color.White, "horizon", 30);
        var below = p.GetPixel(640, 718);
        Assert.True(below.R8 < 120 && below.B8 < 120, $"below the horizon {below}");

        // The line runs from yellow to cyan; the overlay draws over everything at the top left.
        AssertColor(p, Pixel(p, new Vector3(-7, -4, -10)), Color.Lerp(Color.Yellow, new Color(0, 1, 1), 1 / 16f), "line start", 12);
        AssertColor(p, Pixel(p, new Vector3(7, -4, -10)), Color.Lerp(Color.Yellow, new Color(0, 1, 1), 15 / 16f), "line end", 12);
        AssertColor(p, (20, 20), new Color(1, 0, 1), "overlay");

        // The render target camera saw the glowing box in the middle of its own background.
        Assert.NotNull(targetPicture);
        Assert.Equal(64, targetPicture!.Width);
        AssertColor(targetPicture, (32, 32), Color.Green, "render target middle");
        AssertColor(targetPicture, (1, 1), new Color(1, 0.5f, 0), "render target background");
    }

    // The finishing pass draws the scene through an offscreen picture: it must come out the right way
    // up, with see-through things blended and flat faces untouched, in every mix of smoothing and bloom.
    [WindowFact]
    public void FinishingPassKeepsTheSceneAndAddsBloomWhereAsked()
    {
        foreach (var (smooth, bloom) in new[] { (true, 0f), (false, 1f), (true, 1f) })
        {
            var dir = TestData.NewFolder();
            var shot = Path.Combine(dir, "frame.png");
            var code = WindowHost.Run(new HostOptions { DataDirectory = dir, ScreenshotPath = shot, Frames = 5 },
                () => Engine.Scenes.Register("Test", () => BuildScene(_ => { }, postProcessing: true, smooth, bloom)), "Test");
            Assert.Equal(0, code);
            var p = Picture.LoadPng(shot);
            var what = $"smoothing {smooth}, bloom {bloom}";

            var top = p.GetPixel(640, 2);
            Assert.True(top.B8 > 200 && top.R8 < 140, $"{what}: sky top {top}");
            var below = p.GetPixel(640, 718);
            Assert.True(below.R8 < 120 && below.B8 < 120, $"{what}: below the horizon {below}");
            AssertColor(p, (640, 359), Color.White, $"{what}: horizon", 30);
            AssertColor(p, Pixel(p, new Vector3(-2, 0, -9)), Color.Green, $"{what}: glowing face");
            AssertColor(p, Pixel(p, new Vector3(3, 0, -9)), new Color(0.5f, 0, 0.5f), $"{what}: red glass over blue", 20);

            // Bloom adds a share of what is brighter than the threshold: the orange face's full red
            // stays full, its half green rises.
            var orangeFace = p.GetPixel(Pixel(p, new Vector3(-2, 3.5f, -9)).X, Pixel(p, new Vector3(-2, 3.5f, -9)).Y);
            Assert.True(orangeFace.R8 > 245, $"{what}: orange face {orangeFace}");
            if (bloom > 0) Assert.True(orangeFace.G8 > 145, $"{what}: bloom on the orange face {orangeFace}");
            else Assert.InRange(orangeFace.G8, (byte)118, (byte)138);
        }
    }
}
