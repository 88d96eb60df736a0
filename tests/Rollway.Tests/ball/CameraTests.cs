/*
 * Checks the three parts of the camera: choosing between cameras, fading scenery that blocks the
 * view, and the up direction of the camera's target. Each test builds its small scene by hand in a
 * MarbleWorld and steps frames, since fading and turning happen over time. The camera choice lives
 * in Preferences and is set before the cameras are added.
 */
using System.Numerics;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.UI;

namespace Rollway.Tests.Marble;

[Collection(WorldCollection.Name)]
public class CameraTests
{
    /// <summary>
    /// Makes the cameras as children of the switch and registers them in index order. Nothing is
    /// stepped here, so whatever is shown afterwards was decided while they were being added.
    /// </summary>
    private static (CamSwitch Switch, List<GameObject> Cams) Rig(int count)
    {
        var sw = new GameObject("Cameras").AddComponent<CamSwitch>();
        var cams = Enumerable.Range(0, count).Select(i => new GameObject($"Camera{i}", sw.Transform)).ToList();
        for (int i = 0; i < count; i++) sw.AddCam(i, cams[i]);
        return (sw, cams);
    }

    private static bool[] Shown(List<GameObject> cams) => cams.Select(c => c.ActiveSelf).ToArray();

    [Fact]
    public void The_stored_camera_is_shown_and_switching_cycles_through_the_three_and_remembers()
    {
        using var w = new MarbleWorld();
        Preferences.SetInt(CamSwitch.ActiveCameraKey, 2);
        var (sw, cams) = Rig(3);
        Assert.Equal([false, false, true], Shown(cams));

        sw.SwitchCam();
        // From camera 2 the choice wraps round to 0, and the next switch goes to 1.
        Assert.Equal([true, false, false], Shown(cams));
        sw.SwitchCam();
        Assert.Equal([false, true, false], Shown(cams));
        Assert.Equal(1, Preferences.GetInt(CamSwitch.ActiveCameraKey));
    }

    [Fact]
    public void Fewer_than_three_cameras_keep_their_visibility_and_an_unknown_number_hides_all()
    {
        using var w = new MarbleWorld();
        Preferences.SetInt(CamSwitch.ActiveCameraKey, 1);
        var (_, two) = Rig(2);
        Assert.Equal([true, true], Shown(two));

        // The first world is not disposed until the method ends, so its objects are cleared by
        // hand before a second world starts.
        World.Reset();
        using var w2 = new MarbleWorld();
        Preferences.SetInt(CamSwitch.ActiveCameraKey, 7);
        var (_, three) = Rig(3);
        Assert.Equal([false, false, false], Shown(three));
    }

    [Fact]
    public void Scenery_in_the_way_fades_out_stays_see_through_and_fades_back_once_clear()
    {
        using var w = new MarbleWorld();
        var host = w.Host;
        host.FrameTime = 1f / 60f;
        var target = new GameObject("Target");
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, 10); // looking down -Z at the target
        var control = cam.AddComponent<CamControl>();
        control.Target = target.Transform;

        var tree = new GameObject("Tree") { Layer = GameLayers.Scenery };
        tree.Transform.Position = new Vector3(20, 0, 5); // beside the view at first
        // The collider sits on the parent and not on the solid model, so the tree still blocks the
        // view once the solid model is switched off.
        tree.AddComponent<BoxCollider>().Size = new Vector3(2, 4, 2);
        var solid = new GameObject("Solid", tree.Transform);
        MeshRenderer.Add(solid, Mesh.Box(2, 4, 2), Color.Green);
        var ghost = new GameObject("SeeThrough", tree.Transform);
        var double_ = MeshRenderer.Add(ghost, Mesh.Box(2, 4, 2), Color.Green.WithAlpha(0.5f));
        var hidable = tree.AddComponent<HidableObj>();
        hidable.replace = solid;
        hidable.hidden = ghost;
        host.Frame();
        Assert.True(solid.ActiveSelf);
        Assert.False(ghost.ActiveSelf);

        tree.Transform.Position = new Vector3(0, 0, 5); // now between the camera and the target
        // Twelve frames at 1/60 s are 0.2 s. The see-through model must start at full alpha,
        // although its material was made with 0.5, and reach its lowest by the eleventh frame.
        var alphas = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            host.Frame();
            alphas.Add(double_.Material.BaseColor.A);
        }
        Assert.False(solid.ActiveSelf);
        Assert.True(ghost.ActiveSelf);
        Assert.Equal(1f, alphas[0], 3);
        Assert.True(alphas.IndexOf(alphas.Min()) <= 10, string.Join(", ", alphas));
        Assert.InRange(alphas.Min(), 0f, 0.01f);

        // The view is still blocked, so the fade must hold and not run back by itself.
        host.RunFor(3f);
        Assert.False(solid.ActiveSelf);
        Assert.InRange(double_.Material.BaseColor.A, 0f, 0.01f);

        tree.Transform.Position = new Vector3(20, 0, 5); // out of the way
        Assert.True(host.RunUntil(() => solid.ActiveSelf, 1.5f), "never came back");
        Assert.False(ghost.ActiveSelf);
        Assert.Equal(1f, double_.Material.BaseColor.A, 3);
        // Once the tree is clear, the camera must not keep it in its list of obstructions.
        Assert.Empty(control.obstructionsOld);
    }

    [Fact]
    public void Over_flat_ground_the_target_stays_upright_and_over_a_ramp_it_turns_slowly_to_its_normal()
    {
        using var w = new MarbleWorld();
        var ground = new GameObject("Ramp") { Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, 8.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var targetGo = new GameObject("CameraTarget");
        var target = targetGo.AddComponent<SetCamTergetPos>();
        target.target = w.Ball;
        // With no gravity and no minimum speed the marble is neither pulled down nor driven off,
        // so only the ground's tilt changes.
        w.Body.UseGravity = false;
        w.Ball.minSpeed = 0f;
        w.Host.Frames(34);
        Assert.Equal(Vector3.UnitY, target.up);

        ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathX.Deg2Rad);
        w.Host.Frames(34); // about a second of physics steps
        // The angle between the target's up and the vertical, in radians. Clamping keeps a dot
        // product rounded slightly past 1 from giving NaN.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(target.up, Vector3.UnitY), -1f, 1f));
        // About 0.1 of the ramp's 0.52 radians (30 degrees), so the turn is gradual and far from
        // done after a second.
        Assert.InRange(turned, 0.095f, 0.105f);
        var normal = Vector3.Transform(Vector3.UnitY, ground.Transform.Rotation);
        // The angle alone does not tell which way it turned. Upright, the dot with the normal is
        // about 0.866; 0.1 radians towards it gives about 0.91.
        Assert.True(Vector3.Dot(target.up, normal) > Vector3.Dot(Vector3.UnitY, normal));
    }
}
