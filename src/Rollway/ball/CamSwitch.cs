/*
 * Holds the level's cameras by number and lights one at a time. Each camera signs in through
 * AddCam; once three ids are known, Activate reads the saved number and shows that camera. After
 * that SwitchCam steps to the next one and saves it.
 */
using Rollway.Engine;

namespace Rollway.Ball;

/// <summary>Shows one of the level's cameras and cycles through them with the camera button (or
/// the camera key, C unless rebound), remembering the choice in "ActiveCamera".</summary>
public sealed class CamSwitch : Behaviour
{
    public const string ActiveCameraKey = "ActiveCamera";
    public const int CameraCount = 3;

    private static CamSwitch? _instance;
    public static CamSwitch? Instance => _instance.Alive();

    public Dictionary<int, GameObject> cameras = new();
    public int activeCam;

    protected override void OnCreated()
    {
        // A later switch leaves Instance alone while the first is alive, and OnDestroyed clears it
        // only for its holder.
        if (!Instance) _instance = this;
        cameras = new Dictionary<int, GameObject>();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    // The desktop's camera key.
    protected override void OnFrame()
    {
        if (Menu.KeyBindings.Pressed(Menu.GameAction.Camera) && !Menu.SettingsController.IsCapturingKey) SwitchCam();
    }

    public void AddCam(int camId, GameObject cam)
    {
        cameras[camId] = cam;
        if (cameras.Count == CameraCount) Activate();
    }

    public void Activate()
    {
        activeCam = Preferences.GetInt(ActiveCameraKey);
        ShowOnly(activeCam);
    }

    public void SwitchCam()
    {
        if (cameras.Count == 0) return;
        activeCam++;
        // The number is matched against the ids, so they must run from 0 without gaps: with three
        // cameras, 2 steps to 3 and wraps to 0.
        if (activeCam >= cameras.Count) activeCam = 0;
        ShowOnly(activeCam);
        Preferences.SetInt(ActiveCameraKey, activeCam);
    }

    private void ShowOnly(int camId)
    {
        foreach (var (id, cam) in cameras)
            if (cam) cam.SetActive(id == camId);
    }
}
