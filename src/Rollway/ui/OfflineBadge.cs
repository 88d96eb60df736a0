using System.Collections;
using System.Numerics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.UI;

/// <summary>
/// The "OFFLINE" badge of a level: shown while the service is out of reach. While it shows, the
/// connection is tried again on each return to the window and every <see cref="RetrySeconds"/>, so
/// the badge goes once the service is back. The menu has its own checks and only uses <see cref="Build"/>.
/// </summary>
public sealed class OfflineBadge : Behaviour
{
    public const float RetrySeconds = 10f;

    public GameObject? badge;
    private float _sinceCheck;
    private bool _hadFocus = true;
    private bool _checking;

    protected override void OnFrame()
    {
        bool focused = Input.WindowFocused;
        bool returned = focused && !_hadFocus;
        _hadFocus = focused;
        bool offline = !ApplicationManager.isOnline;
        badge.Alive()?.SetActive(offline);
        if (!offline) { _sinceCheck = 0; return; }
        _sinceCheck += GameTime.UnscaledDeltaTime;
        if ((returned || _sinceCheck >= RetrySeconds) && !_checking) StartRoutine(Check());
    }

    private IEnumerator Check()
    {
        _checking = true;
        _sinceCheck = 0;
        // Online means reachable and signed in, as in the menu.
        yield return ApplicationManager.CheckInternetConnection(reachable =>
            ApplicationManager.isOnline = reachable && RemoteManager.IsAuthenticated);
        _checking = false;
    }

    /// <summary>The badge, hidden, at the top centre of <paramref name="root"/>, <paramref name="top"/> pixels down.</summary>
    public static GameObject Build(Transform root, float top)
    {
        var panel = Widgets.Panel(root, "OfflineBadge", Theme.Default.Danger.WithAlpha(0.92f), radius: 26, shadow: false);
        panel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(220, 52), new Vector2(0.5f, 0));
        panel.CatchesPointer = false;
        var text = Widgets.Label(panel.Transform, "OFFLINE", Theme.Default.SmallSize, FontWeight.Black, Color.Hex("#3D0710"), name: "Text");
        text.Rect.Stretch();
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
