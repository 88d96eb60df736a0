using System.Numerics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// The progression screens on their own, each in a menu-like panel over the showcase diorama, for
/// looking at them before the main menu mounts them: "LevelScreen" and "QuestsMenu". With
/// "--gallery-state veteran" the profile is a player at level 11 with points and upgrades.
/// </summary>
public static class PanelPreview
{
    public const string LevelScreenScene = "LevelScreen";
    public const string QuestsMenuScene = "QuestsMenu";

    private static Theme T => Theme.Default;

    public static void Register()
    {
        GameScenes.Register(LevelScreenScene, () => Build("LEVEL", panel => LevelScreen.Build(panel)));
        GameScenes.Register(QuestsMenuScene, () => Build("QUESTS", panel => QuestsMenu.Build(panel)));
    }

    private static void Build(string title, Action<GameObject> content)
    {
        RenderShowcase.Build();
        if (Catalogue.Current is { } catalogue && LocalDBManager.Instance is null)
        {
            var items = new GameObject("LocalDBManager");
            items.SetActive(false);
            items.AddComponent<LocalDBManager>().UseCatalogue(catalogue);
            items.SetActive(true);
        }
        if (Scenes.GalleryScene.StartState == "veteran" && ApplicationManager.Instance?.currentUser is { } user) Veteran(user);

        var canvas = Widgets.Canvas("Preview UI");
        canvas.Fit = true;
        var root = canvas.Transform;
        Widgets.Shape(root, "Shade", T.Backdrop.WithAlpha(0.55f)).Rect.Stretch();
        var panel = Widgets.Panel(root, "Panel", T.Panel.WithAlpha(0.96f));
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1600, 1040));
        var heading = Widgets.Label(panel.Transform, title, T.TitleSize, FontWeight.Black, T.Text, name: "Title");
        heading.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(800, 80), new Vector2(0.5f, 0));
        var back = Widgets.Button(panel.Transform, "<", ButtonStyle.Ghost, new Vector2(96, 80), "Back");
        back.Rect.Place(new Vector2(0, 0), new Vector2(30, 20), new Vector2(96, 80));
        var body = Widgets.Node("Content", panel.Transform);
        body.Stretch(80, 120, 80, 30);
        content(body.GameObject);
        var notice = Notification.Create(root);
        notice.GameObject.Transform.SetAsLastSibling();
        notice.Init();
    }

    /// <summary>A player some way in: level 11, three points, a few upgrades, finished levels.</summary>
    private static void Veteran(User user)
    {
        user.totalExp = 2130;
        user.levelPoints = 3;
        user.stars = 1450;
        user.PowerUps = new() { ["Power"] = 1, ["MaxSpeed"] = 3, ["Acceleration"] = 1, ["Control"] = 0 };
        user.LevelStars = new() { ["Forest"] = 14 };
        user.LevelsHighscores = new() { ["Level1"] = 42.5f, ["Level2"] = 37f, ["Level3"] = 31f, ["Level4"] = 36f, ["Level5"] = 40f };
    }
}
