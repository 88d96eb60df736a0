/*
 * Assembles the quests menu in code and returns the controller that runs it. Build makes a root
 * node, puts the controller on it, then creates the list, the reward template and the locked cover
 * and hands them to the controller's fields. The controller later fills the list and toggles the
 * cover.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Progression;

/// <summary>Builds the quests menu's content into a menu panel: the scrolling list of quests and the cover shown while it is locked.</summary>
public static class QuestsMenu
{
    private static Theme T => Theme.Default;

    public static QuestsMenuController Build(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = Widgets.Node("QuestsMenu", parent.Transform).Stretch();
        // Kept inactive until the fields below are set: the controller's OnStarted writes
        // unlockedText and fills _questsParent, and UpdateUI makes no entries while the parent or
        // the template is null.
        root.GameObject.SetActive(false);
        var menu = root.GameObject.AddComponent<QuestsMenuController>();
        var list = Widgets.ScrollList(root.Transform, 20, "QuestList");
        list.Rect().Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1440, 820), new Vector2(0.5f, 0));
        menu._questsParent = list.Content!.Transform;
        menu.rewardTemplate = RewardItem.Template(root.Transform, 130);

        var cover = Widgets.Panel(root.Transform, "Locked", T.PanelRaised);
        cover.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 360));
        var padlock = Widgets.Label(cover.Transform, "LOCKED", T.TitleSize, FontWeight.Black, T.TextMuted, name: "LockTitle");
        padlock.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(800, 90), new Vector2(0.5f, 0));
        // Starts empty; the controller writes the unlock level into it in OnStarted.
        var text = Widgets.Label(cover.Transform, "", T.HeadingSize, FontWeight.Bold, T.Text, name: "UnlockText");
        text.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(800, 80), new Vector2(0.5f, 0));
        menu.unlockedText = text;
        menu.lockedCover = cover.GameObject;
        root.GameObject.SetActive(true);
        return menu;
    }
}
