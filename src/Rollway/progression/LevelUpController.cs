/*
 * Redraws the level screen from the profile whenever the user-updated event fires, and runs two
 * purchase flows. An upgrade goes from StartPowerUp, through a choice of currency when
 * confirmReplace exists, to ShowConfirm, PowerUp and the service call. The exchange goes from
 * StartExchange to ExchangePointsForStars. Both flows share the confirm dialog, whose button is
 * bound again at each opening, and both end in Await, which clears inFlight before the answer
 * handler runs. Only a granted answer changes the profile, after which it is saved and UpdateUI
 * draws the new state.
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

/// <summary>
/// The level screen: the player's level and progress, the track of every player level with its
/// reward, the unspent level points, the point-for-stars exchange and the four upgrade cards.
/// Purchases are the service's: the screen asks, waits for the answer to that one call (refusing
/// another meanwhile) and mirrors only what was granted.
/// </summary>
public sealed class LevelUpController : Behaviour
{
    /// <summary>
    /// Horizontal distance from one card to the next: card 3 is brought into view by moving the
    /// track to x = -1200.
    /// </summary>
    public const float CardStep = 600f;
    public const string MaxText = "Already max upgrade";
    public const string NoPointsText = "Not enough level points";
    public const string ErrorText = "Error.\n Try again later";

    public GameObject? notEnoughStars;
    /// <summary>
    /// Stars per level point for a card at level 0; each level the card already has adds the same
    /// amount again.
    /// </summary>
    public int baseStarsPrice = 500;
    public GameObject? lockScr;
    public Label? level, levelExp, levelPoints;
    public List<PowerUpUI> powerUps = new();
    public Color maxLevelColor = Color.Hex("#3FA7FFE6");
    public string exchangeRewardId = "";
    public Confirm? confirm;
    public Confirm? confirmReplace;
    public Label? newButton, newButton2;
    /// <summary>
    /// Carries the chosen card's id from StartPowerUp to ShowConfirm and PowerUp, so it must be set
    /// before either runs.
    /// </summary>
    public string activePowerUp = "";
    public UIRect? levelsParent;
    /// <summary>
    /// Index 0 holds the card of step 1, so step n is found at n - 1.
    /// </summary>
    public readonly List<LevelPrefab> levelCards = new();

    /// <summary>The call in flight, if any: "powerUp" or "exchange". One at a time.</summary>
    public string? inFlight { get; private set; }

    /// <summary>Answers handled, for tests and screens that wait on them.</summary>
    public int answers { get; private set; }

    /// <summary>The card the track is placed on.</summary>
    public int target { get; private set; }

    /// <summary>The player's level, worked out from the profile's experience every time it is asked.</summary>
    public static int currentLevel => PlayerLevels.Current(ApplicationManager.Instance?.currentUser.totalExp ?? 0);

    private static User? CurrentUser => ApplicationManager.Instance?.currentUser;

    protected override void OnStarted()
    {
        if (CurrentUser is { } user)
        {
            // TryAdd gives a missing power-up level 0 and leaves a stored level untouched, so the
            // cards have an entry to read on the first draw.
            user.PowerUps ??= new();
            foreach (var card in powerUps) user.PowerUps.TryAdd(card.powerUpName, 0);
        }
        ApplicationManager.OnUpdateUserAction += UpdateUI;
        UpdateUI();
    }

    /// <summary>
    /// The event is static and outlives the scene; without this it would keep the destroyed screen
    /// referenced and go on calling it.
    /// </summary>
    protected override void OnDestroyed() => ApplicationManager.OnUpdateUserAction -= UpdateUI;

    /// <summary>
    /// Reads everything from the profile again, so it can be called at any time and any number of
    /// times. Without a user the screen keeps what it last showed.
    /// </summary>
    public void UpdateUI()
    {
        var user = CurrentUser;
        if (user is null) return;
        Set(levelPoints, user.levelPoints.ToString(CultureInfo.InvariantCulture));
        foreach (var badge in new[] { newButton, newButton2 })
        {
            if (badge is null || !badge) continue;
            badge.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", user.levelPoints);
            // The badge's parent is switched, not just its text, so the whole marker disappears at
            // 0 points.
            badge.Transform.Parent?.GameObject.SetActive(user.levelPoints > 0);
        }
        var table = PlayerLevels.Table;
        var step = PlayerLevels.Find(user.totalExp, table);
        Set(level, step.Level.ToString(CultureInfo.InvariantCulture));
        Set(levelExp, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", step.Into(user.totalExp), step.Size));
        // Passed steps get -1, the current one the experience gained inside it, later ones 0. At
        // step 3 with 40 gained, cards 1 and 2 get -1, card 3 gets 40 and card 4 gets 0.
        for (int n = 1; n <= levelCards.Count; n++)
            levelCards[n - 1].SetupLevel(n, n < step.Step ? -1 : n == step.Step ? (int)step.Into(user.totalExp) : 0);
        foreach (var card in powerUps) card.UpdateUI();
        // A step past the last card stops at the last card, and an empty track gives 1.
        SnapTo(Math.Min(step.Step, Math.Max(1, levelCards.Count)));
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null && label) label.Text = text;
    }

    /// <summary>Places the track so card <paramref name="card"/> (from 1) is in view.</summary>
    public void SnapTo(int card)
    {
        // Card numbers outside the track are pulled to its nearest end; with no cards the target
        // is 1, which leaves the track at x = 0.
        target = Math.Clamp(card, 1, Math.Max(1, levelCards.Count));
        if (levelsParent is not null && levelsParent) levelsParent.Position = new Vector2(-CardStep * (target - 1), 0);
    }

    public PowerUpUI? GetPowerUp(string powerUpId) => powerUps.Find(p => p.powerUpName == powerUpId);

    /// <summary>
    /// Points times the base price times (level + 1). A card of 2 points at level 3 with base 500
    /// costs 2 * (500 + 3 * 500) = 4000 stars.
    /// </summary>
    private int StarPrice(PowerUpUI card) => card.pointsToUpgrade * (baseStarsPrice + card.Level * baseStarsPrice);

    public void StartPowerUp(string powerUpId)
    {
        var card = GetPowerUp(powerUpId);
        if (card is null || inFlight is not null) return;
        card.upgradeButton?.Transform.PunchScale(0.2f, 0.5f, 10, 1f);
        // The number of icons is the top level: with 3 icons, levels 0 to 2 can still be upgraded
        // and level 3 is refused.
        if (card.Level >= card.upgradeIcons.Count)
        {
            Notification.Instanse?.DisplayMessage(MaxText, maxLevelColor);
            return;
        }
        if (!ApplicationManager.isOnline)
        {
            Notification.Instanse?.DisplayOfflineMessage();
            return;
        }
        activePowerUp = powerUpId;
        // With the choice dialog the player picks points or stars first; without it the upgrade
        // goes straight to the confirmation in points.
        if (confirmReplace is { } both && both)
        {
            Fill(both, card, "Upgrade \n " + PowerUpUI.DisplayName(card.powerUpName) + "?", points: true, stars: true);
            Bind(both.okBtn, () => ShowConfirm(false));
            Bind(both.okBtnStars, () => ShowConfirm(true));
            both.GameObject.SetActive(true);
        }
        else ShowConfirm(false);
    }

    public void ShowConfirm(bool stars)
    {
        var card = GetPowerUp(activePowerUp);
        if (card is null || confirm is null || !confirm) return;
        Fill(confirm, card, "Upgrade \n " + PowerUpUI.DisplayName(card.powerUpName) + " for", points: !stars, stars: stars);
        Bind(confirm.okBtn, () => PowerUp(stars));
        confirmReplace.Alive()?.GameObject.SetActive(false);
        confirm.GameObject.SetActive(true);
    }

    /// <summary>
    /// Writes both prices but shows only those asked for. The separate stars button needs both
    /// flags, so it appears in the choice dialog and stays hidden in the final confirmation.
    /// </summary>
    private void Fill(Confirm dialog, PowerUpUI card, string question, bool points, bool stars)
    {
        if (dialog.image is not null && dialog.image && card.icon is not null)
        {
            dialog.image.Picture = card.icon.Picture;
            dialog.image.Color = card.icon.Color;
        }
        Set(dialog.question, question);
        Set(dialog.pricePoints, card.pointsToUpgrade.ToString(CultureInfo.InvariantCulture));
        Set(dialog.priceStars, StarPrice(card).ToString(CultureInfo.InvariantCulture));
        dialog.pointsImg.Alive()?.GameObject.SetActive(points);
        dialog.pricePoints.Alive()?.GameObject.SetActive(points);
        dialog.starsImg.Alive()?.GameObject.SetActive(stars);
        dialog.priceStars.Alive()?.GameObject.SetActive(stars);
        dialog.okBtnStars.Alive()?.GameObject.SetActive(stars && points);
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null || !button) return;
        // The dialog is reused, so earlier actions must go first; otherwise one press would also
        // run the upgrade or exchange bound at a previous opening.
        button.Pressed.Clear();
        button.Pressed.Add(action);
    }

    /// <summary>Asks the service for the upgrade in <see cref="activePowerUp"/>, after the balance check.</summary>
    public void PowerUp(bool stars)
    {
        confirm.Alive()?.GameObject.SetActive(false);
        var card = GetPowerUp(activePowerUp);
        var user = CurrentUser;
        if (card is null || user is null || inFlight is not null) return;
        int price = StarPrice(card);
        // Compares with the balance in the local profile, before any call is made; a balance equal
        // to the price is enough.
        if (stars && user.stars < price)
        {
            notEnoughStars.Alive()?.SetActive(true);
            Notification.Instanse?.DisplayNotEnoughStars();
            return;
        }
        if (!stars && user.levelPoints < card.pointsToUpgrade)
        {
            Notification.Instanse?.DisplayErrorMessage(NoPointsText);
            return;
        }
        confirmReplace.Alive()?.GameObject.SetActive(false);
        lockScr.Alive()?.SetActive(true);
        inFlight = "powerUp";
        // Without a RemoteManager a finished Unreachable answer takes the same path through Await,
        // so the cover is lifted and the error shown as for a failed call.
        var call = RemoteManager.Instance?.BuyPowerUpAsync(card.powerUpName, stars) ?? Task.FromResult(ClaimAnswer.Unreachable);
        // Taken before the wait, so the stars charged and the level written both follow from this
        // one value even if the card's level changes meanwhile.
        int levelBefore = card.Level;
        StartRoutine(Await(call, answer =>
        {
            if (answer != ClaimAnswer.Granted)
            {
                // The service said no or never answered: nothing changes here.
                Notification.Instanse?.DisplayErrorMessage(ErrorText);
                return;
            }
            // The StarPrice formula with levelBefore in place of the current level, negated to
            // take the stars away.
            if (stars) ApplicationManager.Instance?.AddStars(-card.pointsToUpgrade * (baseStarsPrice + levelBefore * baseStarsPrice));
            else user.levelPoints -= card.pointsToUpgrade;
            user.PowerUps ??= new();
            user.PowerUps[card.powerUpName] = PowerUpUI.Clamp(levelBefore + 1, card.upgradeIcons.Count);
            ApplicationManager.Instance?.SaveCurrentUser();
            card.PowerUpAnim();
            UpdateUI();
        }));
    }

    public void StartExchange()
    {
        if (inFlight is not null) return;
        if (!ApplicationManager.isOnline)
        {
            Notification.Instanse?.DisplayOfflineMessage();
            return;
        }
        // A missing user counts as 0 points and is refused here.
        if ((CurrentUser?.levelPoints ?? 0) <= 0)
        {
            Notification.Instanse?.DisplayErrorMessage(NoPointsText);
            return;
        }
        var reward = Reward();
        if (reward is null || confirm is null || !confirm) return;
        if (confirm.image is not null && confirm.image)
        {
            confirm.image.Picture = IconPictures.For(reward.rewardIcon);
            confirm.image.Color = Color.White;
        }
        Set(confirm.question, string.Format(CultureInfo.InvariantCulture, "Exchange 1 point for {0} stars?", reward.stars));
        // The question already states the rate, and an earlier upgrade may have left these price
        // parts visible in the shared dialog.
        foreach (var part in new Component?[] { confirm.pointsImg, confirm.pricePoints, confirm.starsImg, confirm.priceStars, confirm.okBtnStars })
            part.Alive()?.GameObject.SetActive(false);
        activePowerUp = exchangeRewardId;
        Bind(confirm.okBtn, ExchangePointsForStars);
        confirm.GameObject.SetActive(true);
    }

    /// <summary>
    /// The scene's catalogue is asked first and the loaded one second; null means neither has the
    /// reward, and both exchange methods then stop.
    /// </summary>
    private BaseReward? Reward() =>
        LocalDBManager.Instance?.GetRewardById(exchangeRewardId) ?? Catalogue.Current?.RewardById(exchangeRewardId);

    public void ExchangePointsForStars()
    {
        var reward = Reward();
        var user = CurrentUser;
        // Checked again because points or the call in flight may have changed while the dialog was
        // open.
        if (reward is null || user is null || inFlight is not null || user.levelPoints <= 0) return;
        lockScr.Alive()?.SetActive(true);
        confirm.Alive()?.GameObject.SetActive(false);
        inFlight = "exchange";
        // Each exchange sends a fresh claim id of 32 hex digits, so two exchanges of the same
        // reward carry different ids.
        var call = RemoteManager.Instance?.SendRewardClaimAsync(exchangeRewardId, Guid.NewGuid().ToString("N"))
                   ?? Task.FromResult(ClaimAnswer.Unreachable);
        StartRoutine(Await(call, answer =>
        {
            if (answer != ClaimAnswer.Granted)
            {
                Notification.Instanse?.DisplayErrorMessage(ErrorText);
                return;
            }
            // One point per grant: with 5 points and a reward of 50 stars, the player ends with 4
            // points and 50 more stars.
            user.levelPoints -= 1;
            ApplicationManager.Instance?.AddStars(reward.stars);
            ApplicationManager.Instance?.SaveCurrentUser();
            UpdateUI();
        }));
    }

    /// <summary>Waits for the call in flight and hands its answer over on the main thread; the cover goes in every case.</summary>
    private IEnumerator Await(Task<ClaimAnswer> call, Action<ClaimAnswer> then)
    {
        yield return call;
        lockScr.Alive()?.SetActive(false);
        inFlight = null;
        answers++;
        // Runs last, with the cover lifted and inFlight cleared, so an exception in the handler
        // cannot leave the screen locked. A faulted or cancelled call becomes Unreachable, since
        // reading its Result would throw.
        then(call.IsCompletedSuccessfully ? call.Result : ClaimAnswer.Unreachable);
    }
}
