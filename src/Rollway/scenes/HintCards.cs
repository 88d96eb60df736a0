using System.Numerics;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;

namespace Rollway.Scenes;

/// <summary>
/// First-run hints: a small card beside the road for each new thing, the controls when a run
/// starts, the first deadly lane and the first ramp as the marble nears them. Each card shows
/// once per player; the preference under its key remembers that it was seen.
/// </summary>
public sealed class HintCards : Behaviour
{
    public const string ControlsKey = "HintControls";
    public const string DeadlyKey = "HintDeadly";
    public const string RampKey = "HintRamp";

    /// <summary>How near (metres) the marble comes to a deadly lane or ramp before its card shows.</summary>
    public const float NearDistance = 30f;
    public const float ShowSeconds = 5f;
    private const float FadeSeconds = 0.3f;

    public sealed record Hint(string Key, string Title, string Text, IReadOnlyList<Vector3> Places);

    public readonly List<Hint> pending = new();
    public Label? title, body;
    public UIGroup? group;

    private Hint? _showing;
    private float _shownFor;

    /// <summary>The hints a course has, in the order a run meets them (controls first).</summary>
    public static List<Hint> HintsFor(LevelFile file)
    {
        var hints = new List<Hint>
        {
            new(ControlsKey, "STEER", "A / D, the arrow keys or drag the bar below. The marble rolls on by itself: keep it on the road.", []),
        };
        var deadly = PlacesOf(file, p => p.layer == "deadly");
        if (deadly.Count > 0)
            hints.Add(new(DeadlyKey, "DEADLY GROUND", "Glowing lanes between warning stripes end the run. Steer to the safe side.", deadly));
        var ramps = PlacesOf(file, p => p.shape == "ramp" && p.layer != "decoration");
        if (ramps.Count > 0)
            hints.Add(new(RampKey, "RAMP AHEAD", "Keep straight as you take off, so the marble lands on the road.", ramps));
        return hints;
    }

    private static List<Vector3> PlacesOf(LevelFile file, Func<CoursePiece, bool> which)
    {
        var places = new List<Vector3>();
        foreach (var piece in file.pieces.Where(which))
        {
            if (piece.points is { Count: > 0 } points) places.AddRange(points.Select(LevelFile.V));
            else places.Add(LevelFile.V(piece.position));
        }
        return places;
    }

    /// <summary>The card on <paramref name="canvas"/> with the course's hints that the player has not seen yet.</summary>
    public static HintCards Build(Transform canvas, LevelFile file)
    {
        var t = Theme.Default;
        var card = Widgets.Panel(canvas, "HintCard", t.PanelRaised.WithAlpha(0.92f));
        card.Rect.Place(new Vector2(0, 0), new Vector2(32, 176), new Vector2(520, 178));
        card.CatchesPointer = false;
        var group = card.GameObject.AddComponent<UIGroup>();
        group.CatchesPointer = false;
        var heading = Widgets.Label(card.Transform, "", t.SmallSize, FontWeight.Black, t.Primary, TextAlign.Left, "HintTitle");
        heading.Rect.Stretch(24, 14, 24, 124);
        var text = Widgets.Label(card.Transform, "", t.SmallSize, FontWeight.Regular, t.Text, TextAlign.Left, "HintText");
        text.Rect.Stretch(24, 56, 24, 14);
        text.Wrap = true;

        var hints = new GameObject("HintCards", canvas).AddComponent<HintCards>();
        hints.title = heading;
        hints.body = text;
        hints.group = group;
        hints.pending.AddRange(HintsFor(file).Where(h => Preferences.GetInt(h.Key) == 0));
        card.GameObject.SetActive(false);
        return hints;
    }

    protected override void OnFrame()
    {
        var card = group?.GameObject;
        if (card is null || !card) return;
        if (_showing is not null)
        {
            _shownFor += GameTime.DeltaTime;
            float a = MathF.Min(_shownFor / FadeSeconds, (ShowSeconds - _shownFor) / FadeSeconds);
            group!.Alpha = Math.Clamp(a, 0f, 1f);
            if (_shownFor < ShowSeconds) return;
            _showing = null;
            card.SetActive(false);
        }
        if (pending.Count == 0 || GameManager.Instance is not { } run || Shown(run.darkenScreen) || Shown(run.FinishScreen)) return;
        var next = NextDue(BallController.Instance);
        if (next is null) return;
        pending.Remove(next);
        Preferences.SetInt(next.Key, 1);
        _showing = next;
        _shownFor = 0f;
        if (title is not null) title.Text = next.Title;
        if (body is not null) body.Text = next.Text;
        group!.Alpha = 0f;
        card.SetActive(true);
    }

    // A plain loop: this runs every frame of a run while hints wait, and a lambda would allocate each time.
    private Hint? NextDue(BallController? marble)
    {
        bool placed = marble is not null && marble;
        for (int i = 0; i < pending.Count; i++)
        {
            var h = pending[i];
            if (h.Places.Count == 0 || (placed && Near(h.Places, marble!.Transform.Position))) return h;
        }
        return null;
    }

    private static bool Shown(GameObject? screen) => screen is not null && screen && screen.ActiveSelf;

    private static bool Near(IReadOnlyList<Vector3> places, Vector3 at)
    {
        foreach (var p in places)
            if (Vector3.DistanceSquared(p, at) < NearDistance * NearDistance) return true;
        return false;
    }
}
