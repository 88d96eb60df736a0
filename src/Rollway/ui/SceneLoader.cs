using System.Collections;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Progression;

namespace Rollway.UI;

/// <summary>
/// The loading screen between the menu and a level: a cover with a tip and a progress bar that stays
/// over both scenes. It is drawn before the next scene is built, fills as the build is done, holds the
/// new level still until the cover lifts, then fades out, so the window never sits frozen on the old scene.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    public const float MinShowSeconds = 1.2f;
    public const float FadeSeconds = 0.3f;

    private static SceneLoader? _active;

    /// <summary>The cover on screen, or null.</summary>
    public static SceneLoader? Active => _active.Alive();

    public string scene = "";
    public Slider? progressBar;
    public Label? status;
    public UIGroup? group;
    public AdviceCintroller? advice;

    /// <summary>0 to 1: drawn, built, started, lifted.</summary>
    public float progress { get; private set; }

    /// <summary>Loads <paramref name="scene"/> behind the loading screen; false for a scene the game does not have.</summary>
    public static bool Load(string scene)
    {
        if (!Engine.Scenes.IsRegistered(scene))
        {
            Log.Error($"Unknown scene '{scene}'");
            return false;
        }
        if (Active is { } running)
        {
            if (running.scene == scene) return true;
            // Leaving again while the cover still lifts: the new way wins.
            running.StopAllRoutines();
            Hold(false);
            Destroy(running.GameObject);
        }
        _active = Build(scene);
        return true;
    }

    protected override void OnStarted() => StartRoutine(Run());

    protected override void OnDestroyed()
    {
        if (_active == this) _active = null;
    }

    private IEnumerator Run()
    {
        float shownAt = GameTime.UnscaledTime;
        SetProgress(0.1f, "Loading...");
        // One frame with the cover on screen before the build takes the main thread.
        yield return null;
        SetProgress(0.3f, "Building the course...");
        yield return null;
        Engine.Scenes.Load(scene);
        yield return null;
        SetProgress(0.8f, "Getting ready...");
        Hold(true);
        while (GameTime.UnscaledTime - shownAt < MinShowSeconds)
        {
            float t = Math.Clamp((GameTime.UnscaledTime - shownAt) / MinShowSeconds, 0f, 1f);
            SetProgress(MathF.Max(progress, 0.8f + 0.2f * t), null);
            yield return null;
        }
        SetProgress(1f, "");
        Hold(false);
        float start = GameTime.UnscaledTime;
        while (GameTime.UnscaledTime - start < FadeSeconds)
        {
            if (group is not null) group.Alpha = 1f - (GameTime.UnscaledTime - start) / FadeSeconds;
            yield return null;
        }
        Destroy(GameObject);
    }

    // A level waits under the cover: its countdown starts when the player can see it.
    private static void Hold(bool hold)
    {
        if (GameManager.Instance is null) return;
        GameManager.gameIsPaused = hold;
        GameTime.TimeScale = hold ? 0f : 1f;
    }

    private void SetProgress(float value, string? text)
    {
        progress = value;
        progressBar?.SetValueWithoutNotify(value);
        if (text is not null && status is not null) status.Text = text;
    }

    private static Theme T => Theme.Default;

    private static SceneLoader Build(string scene)
    {
        var canvas = Widgets.Canvas("LoadingOverlay", sortOrder: 100);
        canvas.Fit = true;
        var go = canvas.GameObject;
        GameObject.KeepAcrossLoads(go);
        go.SetActive(false);
        var root = canvas.Transform;
        var group = go.AddComponent<UIGroup>();
        Widgets.Shape(root, "Backdrop", T.Backdrop).Rect.Stretch();
        Widgets.Blocker(root);

        var title = Widgets.Label(root, TitleOf(scene), T.TitleSize, FontWeight.Black, T.Text, name: "LoadingTitle");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1400, 90), new Vector2(0.5f, 0));
        title.ShadowColor = T.Shadow;

        // The tip window.
        var window = Widgets.Panel(root, "AdviceWindow", T.Panel);
        window.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1100, 420));
        var caption = Widgets.Label(window.Transform, "TIP", T.SmallSize, FontWeight.Black, T.Primary, TextAlign.Left, "TipCaption");
        caption.Rect.Place(Vector2.Zero, new Vector2(420, 40), new Vector2(600, 40), Vector2.Zero);
        var picture = Widgets.Node("TipPicture", window.Transform).GameObject.AddComponent<Image>();
        picture.Color = Color.White;
        picture.Rect.Place(new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(336, 210), new Vector2(0, 0.5f));
        picture.CatchesPointer = false;
        var text = Widgets.Label(window.Transform, "", T.BodySize + 2, FontWeight.Bold, T.Text, TextAlign.Left, "TipText");
        text.Rect.Stretch(420, 96, 56, 60);
        text.Wrap = true;
        text.ShrinkToFit = true;
        var advice = window.GameObject.AddComponent<AdviceCintroller>();
        advice.AdvicesDB = Catalogue.Current?.advices;
        advice.text = text;
        advice.image = picture;
        advice.adviceWindow = window.GameObject;
        advice.pictures = TipPictures.For;

        var bar = Widgets.Slider(root, 0f, 0f, 1f, "Progress");
        bar.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(1000, 56), new Vector2(0.5f, 1));
        bar.Interactable = false;
        bar.DisabledTint = Color.White;
        if (bar.Handle is { } handle) handle.GameObject.SetActive(false);
        var status = Widgets.Label(root, "", T.SmallSize, FontWeight.Bold, T.TextMuted, name: "LoadingStatus");
        status.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1000, 44), new Vector2(0.5f, 1));

        var loader = go.AddComponent<SceneLoader>();
        loader.scene = scene;
        loader.progressBar = bar;
        loader.status = status;
        loader.group = group;
        loader.advice = advice;
        go.SetActive(true);
        return loader;
    }

    private static string TitleOf(string scene)
    {
        var level = (Backend.ApplicationManager.Instance?.levelsDB ?? Catalogue.Current?.levels)?.GetLevelById(scene);
        return level is null ? "Loading" : $"{level.numb}.{level.name}";
    }
}
