/*
 * Shows one upgrade card from the signed-in player's profile; it stores no upgrade itself, and a
 * button press only calls the callback given to Create. Create builds the widgets but leaves the
 * price and unlock texts empty, so a caller has to run UpdateUI afterwards. UpdateUI reads the
 * level afresh, lets SetLook paint marks and lock, then writes the price. PowerUpAnim paints the
 * marks one after another instead, and holds canUpdate false so that UpdateUI does nothing until
 * the routine ends with its own refresh.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;
using Rollway.UI;

namespace Rollway.Progression;

/// <summary>One upgrade card of the level screen: its marks, its price, its lock until enough upgrades were bought over all cards.</summary>
public sealed class PowerUpUI : Behaviour
{
    public string powerUpName = "";
    public int pointsToUpgrade = 1;
    public int[] levelsToUpgrade = [];
    public Color upgradeColor = Color.White;
    public Color baseColor = Color.Gray;
    public List<Image> upgradeIcons = new();
    public Image? icon;
    public Button? upgradeButton;
    public Label? unlockedText;
    public GameObject? lockObj;
    public StateAnimator? lockImg;
    public Label? price;
    public bool canUpdate = true;

    private static User? CurrentUser => ApplicationManager.Instance?.currentUser;

    /// <summary>The card's level in the profile, kept to what the marble can use.</summary>
    public int Level => Clamp(CurrentUser?.PowerUps?.GetValueOrDefault(powerUpName) ?? 0, upgradeIcons.Count);

    /// <summary>
    /// The lower of the two ceilings wins: with max 3, a stored 5 gives at most 3, and a stored -1
    /// gives 0. A negative max makes Math.Clamp throw.
    /// </summary>
    public static int Clamp(int level, int max) => Math.Clamp(level, 0, Math.Min(max, UpgradesDB.HighestLevel));

    /// <summary>Upgrades that must have been bought over all cards before this card's next one opens.</summary>
    public int GetUpgradeLevel()
    {
        if (levelsToUpgrade.Length == 0) return 0;
        int u = Level;
        // The current level indexes the threshold for the next upgrade: with [0, 3, 6], level 1
        // gives 3. Levels past the end reuse the last entry, so level 4 gives 6.
        return u < levelsToUpgrade.Length ? levelsToUpgrade[u] : levelsToUpgrade[^1];
    }

    /// <summary>
    /// Limits each stored value before adding, so one oversized entry cannot open other cards by
    /// itself. Upgrades count even when no card shows them; without a profile or map the total is
    /// 0.
    /// </summary>
    public static int GetTotalPowerUps() =>
        CurrentUser?.PowerUps?.Values.Sum(v => Math.Clamp(v, 0, UpgradesDB.HighestLevel)) ?? 0;

    public void SetLook(int upgradeLevel, bool isLocked, bool hideUpgradeButton)
    {
        // Marks count from 0, so level 2 fills marks 0 and 1 and leaves the rest in the base
        // colour.
        for (int k = 0; k < upgradeIcons.Count; k++)
            if (upgradeIcons[k] is { } mark && mark) mark.Color = k < upgradeLevel ? upgradeColor : baseColor;
        lockObj.Alive()?.SetActive(isLocked);
        // Works one way: passing false leaves the button's state as it is.
        if (hideUpgradeButton) upgradeButton?.GameObject.SetActive(false);
        if (unlockedText is not null && unlockedText)
            unlockedText.Text = string.Format(CultureInfo.InvariantCulture, "Spend {0} Points to unlock", GetUpgradeLevel());
    }

    public void UpdateUI()
    {
        if (!canUpdate) return;
        // Reaching the threshold exactly opens the card: a total of 3 against 3 is unlocked, 2 is
        // locked.
        SetLook(Level, GetTotalPowerUps() < GetUpgradeLevel(), false);
        if (price is not null && price)
            price.Text = Level >= upgradeIcons.Count ? "Max" : string.Format(CultureInfo.InvariantCulture, "{0} pt", pointsToUpgrade);
    }

    public void PowerUpAnim()
    {
        // Must be cleared before the routine starts, or a refresh during the animation would paint
        // all reached marks at once.
        canUpdate = false;
        StartRoutine(Anim());
    }

    private IEnumerator Anim()
    {
        icon?.Transform.Parent?.PunchScale(0.1f, 0.5f, 10, 1f);
        yield return Wait.ForSeconds(0.1f);
        // Read once, after the first pause: a profile change up to here is animated, a later one
        // shows only in the closing UpdateUI.
        int level = Level;
        for (int k = 0; k < upgradeIcons.Count; k++)
        {
            var mark = upgradeIcons[k];
            if (mark is null || !mark) continue;
            mark.Color = k < level ? upgradeColor : baseColor;
            // Unreached marks are painted without punch or pause, so the length follows the level:
            // level 3 waits 0.1 s plus three times 0.1 s.
            if (k >= level) continue;
            mark.Transform.PunchScale(0.1f, 0.5f, 10, 1f);
            yield return Wait.ForSeconds(0.1f);
        }
        // Has to come before UpdateUI, which returns at once while the flag is false; that call
        // also catches up on refreshes skipped meanwhile.
        canUpdate = true;
        UpdateUI();
    }

    public void PlayLocked()
    {
        lockImg?.Play("LockedLevel");
        Transform.PunchScale(0.05f, 0.5f, 10, 1f);
        AudioManager.instance.Alive()?.Play("LevelLocked");
    }

    /// <summary>A card for one upgrade of the catalogue.</summary>
    public static PowerUpUI Create(Transform parent, PowerUpCard card, Action<string> upgrade)
    {
        var t = Theme.Default;
        var panel = Widgets.Panel(parent, "PowerUp" + card.powerUpName, t.PanelRaised);
        panel.Rect.Size = new Vector2(330, 360);
        var ui = panel.GameObject.AddComponent<PowerUpUI>();
        ui.powerUpName = card.powerUpName;
        ui.pointsToUpgrade = card.pointsToUpgrade;
        ui.levelsToUpgrade = card.levelsToUpgrade;
        // Only red, green and blue come from the card; alpha is set to 1 for both colours.
        ui.upgradeColor = new Color(card.upgradeColor.r, card.upgradeColor.g, card.upgradeColor.b, 1);
        ui.baseColor = new Color(card.baseColor.r, card.baseColor.g, card.baseColor.b, 1);

        var iconHolder = Widgets.Node("IconHolder", panel.Transform);
        iconHolder.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(96, 96), new Vector2(0.5f, 0));
        var icon = Widgets.Node("Icon", iconHolder.Transform).GameObject.AddComponent<Image>();
        icon.Rect.Stretch();
        icon.Picture = IconPictures.ForUpgrade(card.powerUpName);
        icon.Color = ui.upgradeColor;
        icon.CatchesPointer = false;
        ui.icon = icon;
        var name = Widgets.Label(panel.Transform, DisplayName(card.powerUpName), t.BodySize, FontWeight.Black, t.Text, name: "Name");
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(300, 44), new Vector2(0.5f, 0));

        var marks = Widgets.Node("Marks", panel.Transform);
        marks.Place(new Vector2(0.5f, 0), new Vector2(0, 178), new Vector2(290, 26), new Vector2(0.5f, 0));
        var row = marks.GameObject.AddComponent<HorizontalLayout>();
        row.Spacing = 10;
        // The number of marks made here is also the card's cap, since Level and the "Max" price
        // both go by upgradeIcons.Count.
        for (int k = 0; k < Math.Min(card.maxLevel, UpgradesDB.HighestLevel); k++)
        {
            var mark = Widgets.Shape(marks.Transform, "Mark" + k, ui.baseColor, 6);
            mark.Rect.Size = new Vector2(46, 22);
            ui.upgradeIcons.Add(mark);
        }

        var button = Widgets.Button(panel.Transform, "Upgrade", ButtonStyle.Primary, new Vector2(250, 84), "UpgradeButton");
        button.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(250, 84), new Vector2(0.5f, 1));
        button.Pressed.Add(() => upgrade(card.powerUpName));
        ui.upgradeButton = button;
        var price = Widgets.Label(panel.Transform, "", t.SmallSize, FontWeight.Bold, t.TextMuted, name: "Price");
        price.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 214), new Vector2(250, 34), new Vector2(0.5f, 0));
        ui.price = price;

        // Nearly opaque: the card's own name and price must not read through the lock's text.
        var lockCover = Widgets.Shape(panel.Transform, "Lock", t.Backdrop.WithAlpha(0.96f), t.Radius);
        lockCover.Rect.Stretch();
        // The cover has its own button, so pressing it plays the locked response and not the
        // upgrade callback; scales of 1 keep it from resizing over the card.
        var lockButton = lockCover.GameObject.AddComponent<Button>();
        lockButton.TargetGraphic = lockCover;
        lockButton.PressedScale = lockButton.HoverScale = 1f;
        lockButton.Pressed.Add(ui.PlayLocked);
        var padlock = Widgets.Label(lockCover.Transform, "LOCKED", t.HeadingSize, FontWeight.Black, t.TextMuted, name: "LockTitle");
        padlock.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(300, 60));
        var unlock = Widgets.Label(lockCover.Transform, "", t.SmallSize, FontWeight.Bold, t.Text, name: "UnlockText");
        unlock.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(290, 80));
        unlock.Wrap = true;
        ui.unlockedText = unlock;
        ui.lockObj = lockCover.GameObject;
        ui.lockImg = lockCover.GameObject.AddComponent<StateAnimator>();
        return ui;
    }

    public static string DisplayName(string powerUpName) => powerUpName switch
    {
        "MaxSpeed" => "Max Speed",
        _ => powerUpName,
    };
}
