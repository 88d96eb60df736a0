/*
 * Builds the widgets of the boost panel in code and wires them to one BoostsController, which
 * Build returns. Build makes the two large buttons through InRun and the smaller variant buttons
 * through Chip, then stores the resulting BoostSlot objects on the controller. Item ids and chips
 * go into parallel lists, so both must be filled in the same order. The panel stays inactive until
 * the controller has its ids, slots and penalty label.
 */
using System.Numerics;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Scenes;

/// <summary>
/// The boost panel of a level on the right edge: the rewind and slow-down buttons with their counts
/// and keys, each with its variant chips beside it, and the penalty label under the clock.
/// </summary>
public static class BoostPanelBuilder
{
    private static Theme T => Theme.Default;

    /// <summary>
    /// The position in these arrays decides both the chip's place from top to bottom and its index
    /// in the controller's lists, so reordering them moves the chips too.
    /// </summary>
    public static readonly string[] RewindVariants = ["Item40", "Item41"];
    public static readonly string[] SlowDownVariants = ["Item43", "Item42"];

    public static BoostsController Build(Transform root)
    {
        var panel = Widgets.Node("BoostPanel", root);
        // The 380-unit height holds two 170-unit buttons at tops 0 and 200, the second ending at
        // 370. The 330-unit width holds the chips, whose left edge lies 190 + 120 = 310 units from
        // the right.
        panel.Place(new Vector2(1, 0.5f), new Vector2(-32, 40), new Vector2(330, 380), new Vector2(1, 0.5f));
        // Switched off while it is filled, so the controller does not become active with empty
        // slots; the matching SetActive(true) comes just before the return.
        panel.GameObject.SetActive(false);
        var boosts = panel.GameObject.AddComponent<BoostsController>();
        boosts.revertSelectId.AddRange(RewindVariants);
        boosts.stopSelectId.AddRange(SlowDownVariants);
        boosts.revertBtn = InRun(panel.Transform, "RewindButton", 0, BoostKeys.Rewind.ToString(), T.Secondary);
        boosts.stopBtn = InRun(panel.Transform, "SlowDownButton", 200, BoostKeys.SlowDown.ToString(), T.Success);
        for (int i = 0; i < RewindVariants.Length; i++)
        {
            // Copied into a local of the loop body because a C# for loop shares one counter
            // between all its lambdas. A handler that read RewindVariants[i] on a press would find
            // i already at the array's length.
            var id = RewindVariants[i];
            var chip = Chip(panel.Transform, "RewindVariant" + i, 0, i);
            chip.button?.Pressed.Add(() => boosts.SelectRevertMe(id));
            boosts.revertSelect.Add(chip);
        }
        for (int i = 0; i < SlowDownVariants.Length; i++)
        {
            var id = SlowDownVariants[i];
            var chip = Chip(panel.Transform, "SlowDownVariant" + i, 200, i);
            chip.button?.Pressed.Add(() => boosts.SelectStopMe(id));
            boosts.stopSelect.Add(chip);
        }

        // Parented to root rather than to the panel, so it is placed against the whole screen and
        // does not depend on the panel being active.
        var penalty = Widgets.Label(root, "", T.HeadingSize, FontWeight.Black, T.Danger, name: "BoostPenalty");
        penalty.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(300, 60), new Vector2(0.5f, 0));
        penalty.ShadowColor = T.Shadow;
        penalty.GameObject.SetActive(false);
        penalty.GameObject.AddComponent<UI.AutoDisable>().autoDisableTime = 1.5f;
        boosts.TimerMessage = penalty;
        panel.GameObject.SetActive(true);
        return boosts;
    }

    /// <summary>
    /// Makes a round button whose right edge lines up with the panel's, with top measured downwards
    /// from the panel's upper edge. The slot it returns leaves mark unset; only chips fill that in.
    /// </summary>
    private static BoostSlot InRun(Transform panel, string name, float top, string key, Color ring)
    {
        var node = Widgets.Node(name, panel);
        node.Place(new Vector2(1, 0), new Vector2(0, top), new Vector2(170, 170), new Vector2(1, 0));
        var bg = node.GameObject.AddComponent<Image>();
        bg.Color = T.Panel.WithAlpha(0.88f);
        bg.Ellipse = true;
        bg.OutlineColor = ring;
        bg.OutlineWidth = 6;
        bg.ShadowOffset = new Vector2(0, 6);
        bg.ShadowColor = T.Shadow;
        var button = node.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var icon = Widgets.Node("Icon", node.Transform).GameObject.AddComponent<Image>();
        icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(96, 96));
        icon.PreserveAspect = true;
        // The decorations on top of the button let the pointer through, so a press on the icon,
        // badge or key cap still reaches the button's own graphic.
        icon.CatchesPointer = false;
        var badge = Widgets.Shape(node.Transform, "CountBadge", ring, ellipse: true);
        // Anchored to the lower right corner and pushed 4 units outwards, so the badge overhangs
        // the circle; the key cap mirrors this at the lower left.
        badge.Rect.Place(new Vector2(1, 1), new Vector2(4, 4), new Vector2(64, 64), new Vector2(1, 1));
        badge.CatchesPointer = false;
        var count = Widgets.Label(badge.Transform, "0", T.SmallSize, FontWeight.Black, Color.White, name: "Count");
        count.Rect.Stretch();
        var keyCap = Widgets.Shape(node.Transform, "Key", Color.White.WithAlpha(0.9f), T.SmallRadius);
        keyCap.Rect.Place(new Vector2(0, 1), new Vector2(-4, 4), new Vector2(52, 52), new Vector2(0, 1));
        keyCap.CatchesPointer = false;
        var keyText = Widgets.Label(keyCap.Transform, key, T.SmallSize, FontWeight.Black, T.Backdrop, name: "KeyText");
        keyText.Rect.Stretch();
        return new BoostSlot { button = button, icon = icon, count = count };
    }

    /// <summary>
    /// Makes one variant button to the left of the large one. Its top is top + 6 + index * 84, so
    /// the slow-down chips (top 200) start at 206 and 290; at 76 units high they keep an 8-unit gap
    /// and the last ends at 366, inside the panel.
    /// </summary>
    private static BoostSlot Chip(Transform panel, string name, float top, int index)
    {
        var node = Widgets.Node(name, panel);
        node.Place(new Vector2(1, 0), new Vector2(-190, top + 6 + index * 84), new Vector2(120, 76), new Vector2(1, 0));
        var bg = node.GameObject.AddComponent<Image>();
        bg.Color = T.Panel.WithAlpha(0.8f);
        bg.CornerRadius = T.SmallRadius;
        var button = node.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var mark = Widgets.Shape(node.Transform, "Mark", T.Primary.WithAlpha(0.18f), T.SmallRadius);
        // Negative insets let the mark reach 4 units beyond the chip on each side, so its outline
        // surrounds the chip instead of covering its content.
        mark.Rect.Stretch(-4, -4, -4, -4);
        mark.OutlineColor = T.Primary;
        mark.OutlineWidth = 4;
        mark.CatchesPointer = false;
        var icon = Widgets.Node("Icon", node.Transform).GameObject.AddComponent<Image>();
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        icon.PreserveAspect = true;
        icon.CatchesPointer = false;
        var count = Widgets.Label(node.Transform, "0", T.SmallSize, FontWeight.Black, T.Text, TextAlign.Left, "Count");
        // The left inset of 70 clears the icon, which ends at 8 + 56 = 64.
        count.Rect.Stretch(70, 0, 6, 0);
        return new BoostSlot { button = button, icon = icon, count = count, mark = mark.GameObject };
    }
}
