using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Progression;

namespace Rollway.Ball;

/// <summary>
/// The two boost buttons of a run: a rewind, which walks the marble, the clock, the recorder and the
/// ghost back together, and a slow-down, which brakes the marble and slows time for a moment. Each
/// group has variants (catalogue boosts) with owned counts; the chosen one of each is kept in the
/// preferences. A boost works only while the run is on, unpaused, past the countdown, with no rewind
/// running and a marble to act on; one press per frame.
/// </summary>
public sealed class BoostsController : Behaviour
{
    public const string RevertPreference = "SelectedRevertBoost";
    public const string StopPreference = "SelectedStopBoost";

    public List<string> revertSelectId = new();
    public List<BoostSlot> revertSelect = new();
    public BoostSlot revertBtn = new();
    public int selectedRevert;

    public List<string> stopSelectId = new();
    public List<BoostSlot> stopSelect = new();
    public BoostSlot stopBtn = new();
    public int selectedStop;

    /// <summary>Shows the time a boost added to the clock.</summary>
    public Label? TimerMessage;

    /// <summary>The in-run buttons were turned off and are turned back on once a boost may be used again.</summary>
    public bool check;

    /// <summary>Boosts used in this run, in order; tests and the run's end read it.</summary>
    public readonly List<string> used = new();

    private long _lastUseFrame = -1;
    // Read once per level: the preferences are not looked up every frame.
    private Key _rewindKey = BoostKeys.DefaultRewind;
    private Key _slowDownKey = BoostKeys.DefaultSlowDown;

    private static User? CurrentUser => ApplicationManager.Instance?.currentUser;

    protected override void OnStarted()
    {
        _rewindKey = BoostKeys.Rewind;
        _slowDownKey = BoostKeys.SlowDown;
        Initialize();
    }

    /// <summary>Chooses the variant of each group and sets up every button.</summary>
    public void Initialize()
    {
        selectedRevert = Choose(revertSelectId, RevertPreference);
        selectedStop = Choose(stopSelectId, StopPreference);
        SetUpGroup(revertSelectId, revertSelect, revertBtn, selectedRevert);
        SetUpGroup(stopSelectId, stopSelect, stopBtn, selectedStop);
    }

    public static int Count(string? itemId) =>
        itemId is not null && CurrentUser?.items is { } items && items.TryGetValue(itemId, out var n) ? n : 0;

    /// <summary>The stored choice when it is a variant the player owns; otherwise the first variant with a count, stored.</summary>
    private static int Choose(List<string> ids, string preference)
    {
        int index = Preferences.GetInt(preference);
        if (index >= 0 && index < ids.Count && Count(ids[index]) > 0) return index;
        int owned = ids.FindIndex(id => Count(id) > 0);
        if (owned < 0) return 0;
        Preferences.SetInt(preference, owned);
        return owned;
    }

    private void SetUpGroup(List<string> ids, List<BoostSlot> variants, BoostSlot inRun, int selected)
    {
        for (int i = 0; i < variants.Count && i < ids.Count; i++)
        {
            int n = Count(ids[i]);
            var v = variants[i];
            v.mark.Alive()?.SetActive(i == selected && n > 0);
            SetCount(v, n);
            if (v.icon is not null && v.icon) v.icon.Picture = IconPictures.ForItem(Item(ids[i]));
            if (v.button is not null && v.button) v.button.Interactable = n > 0;
        }
        var id = selected < ids.Count ? ids[selected] : null;
        int count = Count(id);
        SetCount(inRun, count);
        if (inRun.icon is not null && inRun.icon) inRun.icon.Picture = IconPictures.ForItem(Item(id));
        if (inRun.button is not null && inRun.button)
        {
            inRun.button.Pressed.Clear();
            if (count > 0 && id is not null) inRun.button.Pressed.Add(() => UseBoost(id));
            inRun.button.Interactable = count > 0 && CanUse();
        }
    }

    private static void SetCount(BoostSlot slot, int n)
    {
        if (slot.count is not null && slot.count) slot.count.Text = Math.Max(0, n).ToString(CultureInfo.InvariantCulture);
    }

    private static Item? Item(string? id) =>
        LocalDBManager.Instance?.GetItemById(id) ?? Catalogue.Current?.ItemsById(id);

    /// <summary>A boost may act now: a running, unpaused run past the countdown, no rewind under way, a marble in play.</summary>
    public static bool CanUse()
    {
        var gm = GameManager.Instance;
        return gm is not null && gm.IsRunning && !GameManager.gameIsPaused && !gm.reverseTime && gm.elapsedTime > 0f
               && BallController.Instance is { } ball && ball && ball.ballRigidbody.Alive() is not null;
    }

    /// <summary>Uses one of the boost <paramref name="itemId"/>: its effect, its time penalty, the count down by one.</summary>
    public bool UseBoost(string itemId)
    {
        var gm = GameManager.Instance;
        if (gm is null || !CanUse() || GameTime.FrameCount == _lastUseFrame) return false;
        var user = CurrentUser;
        int count = Count(itemId);
        var item = Item(itemId);
        if (user?.items is null || count <= 0 || item is null) return false;
        bool rewind = revertSelectId.Contains(itemId);
        if (!rewind && !stopSelectId.Contains(itemId)) return false;
        _lastUseFrame = GameTime.FrameCount;

        user.items[itemId] = count - 1;
        ApplicationManager.Instance?.SaveCurrentUser();
        used.Add(itemId);
        if (rewind) gm.ReverseTimeClick(item.boostStat2);
        else gm.StopAbility(item.boostStat2);

        if (item.boostStat1 > 0f)
        {
            if (TimerMessage is not null && TimerMessage)
            {
                TimerMessage.GameObject.SetActive(false);
                TimerMessage.Text = "+" + Extentions.FloatToTime(item.boostStat1);
                TimerMessage.GameObject.SetActive(true);
            }
            gm.elapsedTime = GameManager.RoundClock(gm.elapsedTime + item.boostStat1);
        }
        // The choice moves on to a variant still owned when this one ran out.
        Initialize();
        SetInRunInteractable(false);
        check = true;
        RemoteManager.Instance?.UseItem(itemId);
        return true;
    }

    public void SelectRevertMe(string itemId) => Select(itemId, revertSelectId, revertSelect, RevertPreference, i => selectedRevert = i);

    public void SelectStopMe(string itemId) => Select(itemId, stopSelectId, stopSelect, StopPreference, i => selectedStop = i);

    private void Select(string itemId, List<string> ids, List<BoostSlot> variants, string preference, Action<int> remember)
    {
        int index = ids.IndexOf(itemId);
        if (index < 0 || Count(itemId) <= 0) return;
        remember(index);
        Preferences.SetInt(preference, index);
        for (int i = 0; i < variants.Count; i++) variants[i].mark.Alive()?.SetActive(i == index);
        Initialize();
    }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        // Once the run is over (finish or fall) the boosts leave the screen to the result.
        SetShown(!(gm.runStarted && !gm.IsRunning));
        if (!CanUse())
        {
            // Off while the countdown, a rewind or the pause lasts, and for good once the run has stopped.
            SetInRunInteractable(false);
            check = true;
        }
        else if (check)
        {
            check = false;
            SetInRunInteractable(true);
        }
        if (CanUse())
        {
            if (Input.GetKeyDown(_rewindKey)) PressInRun(revertSelectId, selectedRevert);
            else if (Input.GetKeyDown(_slowDownKey)) PressInRun(stopSelectId, selectedStop);
        }
    }

    private void PressInRun(List<string> ids, int selected)
    {
        if (selected >= 0 && selected < ids.Count) UseBoost(ids[selected]);
    }

    // Both run every frame: plain loops, no garbage.
    private void SetShown(bool shown)
    {
        Show(revertBtn, shown);
        Show(stopBtn, shown);
        for (int i = 0; i < revertSelect.Count; i++) Show(revertSelect[i], shown);
        for (int i = 0; i < stopSelect.Count; i++) Show(stopSelect[i], shown);
    }

    private static void Show(BoostSlot slot, bool shown)
    {
        if (slot.button is not null && slot.button && slot.button.GameObject.ActiveSelf != shown) slot.button.GameObject.SetActive(shown);
    }

    private void SetInRunInteractable(bool on)
    {
        SetInteractable(revertBtn, revertSelectId, selectedRevert, on);
        SetInteractable(stopBtn, stopSelectId, selectedStop, on);
    }

    private static void SetInteractable(BoostSlot slot, List<string> ids, int selected, bool on)
    {
        if (slot.button is null || !slot.button) return;
        slot.button.Interactable = on && selected < ids.Count && Count(ids[selected]) > 0;
    }
}
