using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Progression;

namespace Rollway.Backend;

public delegate void UpdateUserAction();

/// <summary>
/// Holds the signed-in player's profile for the whole life of the game, keeps its device copy,
/// merges in the profile the cloud sends and queues what the device knows better, and paces
/// the interstitial ads between runs.
/// </summary>
public sealed partial class ApplicationManager : Singleton<ApplicationManager>
{
    /// <summary>Key of the device copy of the profile in the save store.</summary>
    public const string DeviceCopyKey = "User";

    /// <summary>The game is connected and the player signed in; every cloud write checks it. Kept by the session.</summary>
    public static bool isOnline { get => GameSession.Current.isOnline; set => GameSession.Current.isOnline = value; }

    /// <summary>The device can render into a 16-bit float colour target, so post-processing may run.</summary>
    public static bool enablePostProcess;

    /// <summary>
    /// Diagnostic lines are silenced once the game starts, so none reach the player. Tools and
    /// tests turn this off to keep their log.
    /// </summary>
    public static bool silenceLogOnStart = true;

    /// <summary>The profile shown on screens may have changed.</summary>
    public static event UpdateUserAction? OnUpdateUserAction
    {
        add => GameSession.Current.Events.OnUpdateUserAction.Add(value);
        remove => GameSession.Current.Events.OnUpdateUserAction.Remove(value);
    }

    /// <summary>The button that offers ad removal; handed over by the ad button when it is created.</summary>
    public GameObject? adsBtn;

    /// <summary>One interstitial after every adsNumb-th counted run end.</summary>
    public int adsNumb = 3;

    /// <summary>Run ends counted since the last interstitial.</summary>
    public int deathScreenCounter;

    /// <summary>The level catalogue; set with the scene, otherwise the one the game loaded.</summary>
    public LevelsDB? levelsDB;

    /// <summary>The frequency in force.</summary>
    public int showAdsNumb;

    /// <summary>The reward claim routine is running.</summary>
    public bool submittingStars;

    /// <summary>The profile has just been replaced by a merge: save, flush and announce next frame.</summary>
    public bool updateText;

    /// <summary>What the last merges queued for the cloud.</summary>
    public readonly PendingUpdates pending = new();

    /// <summary>The ads controller, once it has handed itself over.</summary>
    public IInterstitialAds ads = NoInterstitialAds.Instance;

    /// <summary>The cloud clients, once they have handed themselves over.</summary>
    public IProfileCloud cloud = OfflineProfileCloud.Instance;

    User? _handedOver;

    RunRecorder? _runs;

    RewardClaims? _rewards;

    /// <summary>Reward claims on their way to the service; the queue is read from the device on first use.</summary>
    public RewardClaims rewards
    {
        get => _rewards ??= NewRewardClaims();
        set
        {
            _rewards = value;
            value.Granted += MirrorGrant;
        }
    }

    ItemUses? _itemUses;

    /// <summary>Uses of boosts and tickets on their way to the service; the queue is read from the device on first use.</summary>
    public ItemUses itemUses
    {
        get => _itemUses ??= new ItemUses((id, claim) =>
            RemoteManager.Instance?.SendItemUseAsync(id, claim) ?? Task.FromResult(ClaimAnswer.Unreachable));
        set => _itemUses = value;
    }

    /// <summary>Finished runs on their way to the cloud; the queue is read from the device on first use.</summary>
    public RunRecorder runs => _runs ??= new RunRecorder(GameRunCloud.Instance);

    public User currentUser { get; private set; } = StarterProfile.Create();

    /// <summary>Ads are shown; false once they were removed.</summary>
    public bool useAds { get; private set; } = true;

    /// <summary>The profile received from the cloud that waits for the merge.</summary>
    public User? tempUser => Volatile.Read(ref _handedOver);

    /// <summary>A profile from the cloud waits for the merge.</summary>
    public bool compareUser => tempUser != null;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDuplicate) return;
        GameObject.KeepAcrossLoads(GameObject);
        // The window's renderer (OpenGL 3.3) always has four-channel half-float targets; headless there is nothing to draw.
        enablePostProcess = Host.IsWindowed;
        currentUser = LoadDeviceCopy() ?? StarterProfile.Create();
        currentUser.LevelStars ??= new();
        currentUser.UserFriends ??= new();
        useAds = !currentUser.diasbleAds;
    }

    protected override void OnStarted()
    {
        showAdsNumb = adsNumb;
        if (silenceLogOnStart) Log.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (updateText)
        {
            SaveCurrentUser();
            updateText = false;
            if (currentUser.diasbleAds) DisableAds();
            FlushMerged();
            RaiseUpdateUser();
        }
        if (compareUser) CompareUser();
        // In a level only when a way out waits for it: one that loaded after its level change came and went
        // would cover the run in play.
        if (AddMustShow() && GameManager.Instance is not { restartPressed: false, nextPressed: false, mainMenuPressed: -1 })
        {
            deathScreenCounter = 0;
            showAdsNumb = adsNumb;
            ads.ShowInterstitialAd();
        }
        FlushItems();
    }

    /// <summary>
    /// Hands over a profile that came from the cloud; it is merged in the next frame. Safe to call
    /// from any thread: a later call before the merge replaces the waiting profile.
    /// </summary>
    public void UpdateCurrentUser(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        Interlocked.Exchange(ref _handedOver, user);
    }

    /// <summary>Takes back a handed-over profile that turned out to be out of date (null: whichever waits).</summary>
    public void WithdrawHandedOver(User? user = null)
    {
        if (user is null) Interlocked.Exchange(ref _handedOver, null);
        else Interlocked.CompareExchange(ref _handedOver, null, user);
    }

    /// <summary>Profile refresh: asks the cloud for the stored profile.</summary>
    public void UpdateUser() => cloud.GetUserData();

    public bool SaveCurrentUser() => SaveStore.Save(DeviceCopyKey, currentUser, DeviceProfileSerializer.Instance);

    /// <summary>Adds stars on the device only; the server makes the lasting change.</summary>
    public void AddStars(int stars)
    {
        currentUser.stars += stars;
        RaiseUpdateUser();
    }

    public void DisableAds()
    {
        currentUser.diasbleAds = true;
        useAds = false;
        cloud.SetDisableAds(true);
        SaveCurrentUser();
    }

    public void CheckAdsBtn() => adsBtn.Alive()?.SetActive(useAds);

    /// <summary>Whether an interstitial is due now: every showAdsNumb-th run end, when one is loaded.</summary>
    public bool AddMustShow() =>
        useAds && deathScreenCounter >= 1 && showAdsNumb != 0 && deathScreenCounter % showAdsNumb == 0
        && ads.IsInterstitialLoaded;

    /// <summary>Merges the waiting cloud profile into the device's and makes it the current one.</summary>
    public void CompareUser()
    {
        var stored = Interlocked.Exchange(ref _handedOver, null);
        if (stored == null) return;

        var playerName = cloud.PlayerName;
        // No name before the cloud session is set up: renaming the stored profile to "" would lose it.
        if (!string.IsNullOrEmpty(playerName) && stored.userName != playerName)
            cloud.SavePlayerName(stored.userName, playerName);

        currentUser = UserMerge.CompareUser(stored, currentUser, levelsDB ??= Catalogue.Current?.levels, pending);
        updateText = true;
        useAds = !currentUser.diasbleAds;
    }

    static void RaiseUpdateUser()
    {
        var handlers = GameSession.Current.Events.OnUpdateUserAction.Handlers;
        if (handlers == null) return;
        // One broken screen must not keep the others from redrawing.
        foreach (UpdateUserAction handler in handlers.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { Log.Error($"Profile update handler failed: {e}"); }
        }
    }

    static User? LoadDeviceCopy()
    {
        if (!SaveStore.Exists(DeviceCopyKey)) return null;
        if (SaveStore.TryLoad(DeviceCopyKey, DeviceProfileSerializer.Instance, out var user)) return user;
        // Kept aside rather than lost, so a damaged profile can still be looked at.
        try { File.Copy(SaveStore.PathOf(DeviceCopyKey), SaveStore.PathOf(DeviceCopyKey + ".bad"), overwrite: true); }
        catch (Exception e) { Log.Warn($"Keeping the unreadable profile aside failed: {e.Message}"); }
        SaveStore.Delete(DeviceCopyKey);
        return null;
    }
}
