using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Cloud.Client;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Replay;

namespace Rollway.Backend;

public delegate void ItemBuy();
public delegate void ProductBuy();
public delegate void PowerUpEvent();
public delegate void RewardEvent();
public delegate void UserLoadedEvent();

/// <summary>
/// Asks the server functions for every economy change, sets up the cloud session after sign-in (the
/// player's identity it settles is kept by the <see cref="GameSession"/>), creates a missing profile,
/// links a guest account and restores the equipment on a fresh device. Answers are handled on the main
/// thread.
/// </summary>
public sealed partial class RemoteManager : Singleton<RemoteManager>
{
    public const string PlayerNameKey = "PlayerName";

    private static GameSession Session => GameSession.Current;

    /// <summary>Link the guest account to the games platform as soon as the cloud session is set up.</summary>
    public static bool LinkOnStart { get => Session.LinkOnStart; set => Session.LinkOnStart = value; }

    /// <summary>The authentication service has a signed-in account.</summary>
    public static bool IsAuthenticated { get => Session.IsAuthenticated; set => Session.IsAuthenticated = value; }

    /// <summary>The client of the server functions.</summary>
    public static CloudFunctions? functions { get => Session.functions; set => Session.functions = value; }

    private static SessionEvents Events => Session.Events;

    public static event ItemBuy? OnSuccessItemBuy { add => Events.OnSuccessItemBuy.Add(value); remove => Events.OnSuccessItemBuy.Remove(value); }
    public static event ItemBuy? OnFailItemBuy { add => Events.OnFailItemBuy.Add(value); remove => Events.OnFailItemBuy.Remove(value); }
    public static event ProductBuy? OnSuccessProductBuy { add => Events.OnSuccessProductBuy.Add(value); remove => Events.OnSuccessProductBuy.Remove(value); }
    public static event ProductBuy? OnFailProductBuy { add => Events.OnFailProductBuy.Add(value); remove => Events.OnFailProductBuy.Remove(value); }
    public static event PowerUpEvent? OnSuccessPowerUp { add => Events.OnSuccessPowerUp.Add(value); remove => Events.OnSuccessPowerUp.Remove(value); }
    public static event PowerUpEvent? OnFailPowerUp { add => Events.OnFailPowerUp.Add(value); remove => Events.OnFailPowerUp.Remove(value); }
    public static event RewardEvent? OnSuccessReward { add => Events.OnSuccessReward.Add(value); remove => Events.OnSuccessReward.Remove(value); }
    public static event RewardEvent? OnFailReward { add => Events.OnFailReward.Add(value); remove => Events.OnFailReward.Remove(value); }
    /// <summary>A race opponent arrived (appended to <see cref="opponents"/>).</summary>
    public static event UserLoadedEvent? OnUserLoaded { add => Events.OnUserLoaded.Add(value); remove => Events.OnUserLoaded.Remove(value); }
    /// <summary>Declared for screens that listen for it; nothing raises it.</summary>
    public static event UserLoadedEvent? OnUserLoadFailed { add => Events.OnUserLoadFailed.Add(value); remove => Events.OnUserLoadFailed.Remove(value); }

    /// <summary>Where race opponents are appended; the play modes hand over their own list.</summary>
    public static List<NetworkUser> opponents { get => Session.opponents; set => Session.opponents = value; }

    /// <summary>Number of players, as last answered; 0 until then.</summary>
    public int numberOfUsers;

    /// <summary>Raw answer of the last economy call.</summary>
    public string result = "";

    /// <summary>The player's equipment record arrived; copy it into the preferences next frame.</summary>
    private volatile bool _setSkin;

    /// <summary>The signed-in player's display name, kept by the session.</summary>
    public string PlayerName => Session.PlayerName;

    /// <summary>The signed-in account's id, kept by the session.</summary>
    public string PlayerId => Session.PlayerId;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDuplicate) return;
        GameObject.KeepAcrossLoads(GameObject);
    }

    protected override void OnStarted()
    {
        if (IsAuthenticated) InitRemote(true);
    }

    protected override void OnFrame()
    {
        if (_setSkin)
        {
            _setSkin = false;
            CopySkinToPreferences();
            ResetSkin();
        }
    }

    protected override void OnDestroyed()
    {
        if (IsDuplicate) return;
        ResetSkin();
    }

    // ----- plain operations -----

    public void AddNewReward(string rewardId)
    {
        if (ApplicationManager.isOnline) StartRoutine(AddReward(rewardId));
    }

    public void AddFastNewReward(string rewardId) => StartRoutine(AddFastReward(rewardId));

    /// <summary>
    /// Claims a reward and says whether the claim is settled: true when the service answered, granted
    /// or refused (a refusal stands); false when it could not be reached or failed inside, so the claim may be sent again.
    /// </summary>
    public Task<bool> ClaimRewardAsync(string rewardId)
    {
        if (!ApplicationManager.isOnline) return Task.FromResult(false);
        return Call("addReward", new JsonObject { ["rewardId"] = rewardId }).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return false;
            var answer = t.Result;
            if (answer.Success) return true;
            Log.Error($"Error:addReward: {answer.ErrorCode}: {answer.Message}");
            return !CloudErrors.IsUnreachable(answer.ErrorCode) && answer.ErrorCode != CloudErrors.Cancelled && answer.Status < 500;
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Sends one queued reward claim under its claim id. Granted and refused are answers; no answer,
    /// an unreachable service or a failure inside it leave the claim to be sent again.
    /// </summary>
    public Task<ClaimAnswer> SendRewardClaimAsync(string rewardId, string claimId)
    {
        if (!ApplicationManager.isOnline) return Task.FromResult(ClaimAnswer.Unreachable);
        return Call("addReward", new JsonObject { ["rewardId"] = rewardId, ["claimId"] = claimId }).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return ClaimAnswer.Unreachable;
            var answer = t.Result;
            if (answer.Success) return FunctionAnswer.IsTrue(answer.Value) ? ClaimAnswer.Granted : ClaimAnswer.Refused;
            Log.Error($"Error:addReward: {answer.ErrorCode}: {answer.Message}");
            bool retry = CloudErrors.IsUnreachable(answer.ErrorCode) || answer.ErrorCode == CloudErrors.Cancelled || answer.Status >= 500;
            return retry ? ClaimAnswer.Unreachable : ClaimAnswer.Refused;
        }, TaskScheduler.Default);
    }

    /// <summary>Buys one upgrade level, paid with stars or with level points; the service checks the price and the balance.</summary>
    public Task<ClaimAnswer> BuyPowerUpAsync(string powerUpId, bool withStars)
    {
        if (!ApplicationManager.isOnline) return Task.FromResult(ClaimAnswer.Unreachable);
        return Call("powerUp", new JsonObject { ["powerUpId"] = powerUpId, ["stars"] = withStars ? 1 : 0 }).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return ClaimAnswer.Unreachable;
            var answer = t.Result;
            if (answer.Success) return FunctionAnswer.IsTrue(answer.Value) ? ClaimAnswer.Granted : ClaimAnswer.Refused;
            Log.Error($"Error:powerUp: {answer.ErrorCode}: {answer.Message}");
            return ClaimAnswer.Unreachable;
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// A boost or ticket was used (the device count is already lower): the use is queued on the device and
    /// sent as one "useItem" when the service can be reached, now or after a later merge.
    /// </summary>
    public void UseItem(string itemId)
    {
        if (string.IsNullOrEmpty(itemId) || ApplicationManager.Instance is not { } app) return;
        app.itemUses.Queue(itemId);
        app.PushItemUses();
    }

    /// <summary>Sets up the cloud session of the signed-in account.</summary>
    public void InitRemote(bool update)
    {
        var session = Session;
        session.PlayerId = session.newUser?.UserId ?? "";
        session.PlayerName = GetPlayerName();
        session.isOnline = true;
        if (update) ApplicationManager.Instance?.UpdateUser();
        StartRoutine(GetNumberOfUsers());
        DBManager.Instance?.Init();
        UploadManager.Instance?.InitStorage();
        // The starter reward ("base_0") comes with the new profile: "newUser" grants it itself.
        if (session.LinkOnStart)
        {
            session.LinkOnStart = false;
            LoginManager.Instance?.ConnectToCloud(true);
            LoginManager.OnGameTryConnected += CheckSkin;
            LoginManager.OnGameFailConnected += ResetSkin;
        }
        else CheckSkin();
    }

    /// <summary>The account's display name, else the stored guest name, else a new guest name kept for good.</summary>
    public string GetPlayerName()
    {
        var display = LoginManager.newUser?.DisplayName;
        if (!string.IsNullOrWhiteSpace(display)) return display;
        if (Preferences.HasKey(PlayerNameKey)) return Preferences.GetString(PlayerNameKey);
        var digits = string.Concat(Enumerable.Range(0, 4).Select(_ => Random.Shared.Next(10)));
        var name = "Guest-" + digits;
        Preferences.SetString(PlayerNameKey, name);
        return name;
    }

    // ----- equipment restore -----

    /// <summary>The device's equipment wins when it has one; otherwise the stored record is copied in.</summary>
    public void CheckSkin()
    {
        LoginManager.OnGameTryConnected -= CheckSkin;
        var db = DBManager.Instance;
        // Only a choice made on this device wins; the first-start defaults give way to the stored record.
        if (EquipmentKeys.ChosenOnDevice)
        {
            db?.SaveUserSkin();
            return;
        }
        if (db is null) return;
        db.GetUserSkinData(PlayerId);
        DBManager.OnUserSkinLoaded += SetMySkin;
        DBManager.OnUserSkinFailed += ResetSkin;
    }

    private void SetMySkin() => _setSkin = true;

    public void ResetSkin()
    {
        DBManager.OnUserSkinLoaded -= SetMySkin;
        DBManager.OnUserSkinFailed -= ResetSkin;
        LoginManager.OnGameTryConnected -= CheckSkin;
        LoginManager.OnGameFailConnected -= ResetSkin;
    }

    private void CopySkinToPreferences()
    {
        var skin = DBManager.Instance?.loadedUserSkin;
        if (skin is null || skin.userId != PlayerId || skin.equippedItems is null) return;
        foreach (var type in Enum.GetValues<ItemType>())
        {
            if (!skin.equippedItems.TryGetValue(type.ToString(), out var item) || item is null || string.IsNullOrEmpty(item.itemId)) continue;
            Preferences.SetString(EquipmentKeys.Item(type), item.itemId);
            Preferences.SetString(EquipmentKeys.Color(type), item.itemColorId ?? "");
        }
        EquipmentKeys.MarkDefaults(false);
    }

    // ----- routines of the server calls -----

    private static Task<CloudResult<JsonElement>> Call(string name, JsonObject? data)
    {
        var session = Session;
        var client = session.functions ??= session.App?.Functions;
        return client is null
            ? Task.FromResult(CloudResult<JsonElement>.Fail(CloudErrors.Network, "No cloud service is set up."))
            : client.CallAsync(name, data);
    }

    /// <summary>Sends one call and waits for it; a failure is logged as "Error:{0}".</summary>
    private IEnumerator Send(string name, JsonObject? data, Action<CloudResult<JsonElement>> then)
    {
        var call = Call(name, data);
        yield return call;
        var answer = call.Result;
        if (!answer.Success) Log.Error($"Error:{name}: {answer.ErrorCode}: {answer.Message}");
        then(answer);
    }

    private bool YesAnswer(CloudResult<JsonElement> answer)
    {
        result = FunctionAnswer.Text(answer.Value);
        return FunctionAnswer.IsTrue(answer.Value);
    }

    public IEnumerator AddItem(string itemId) => Send("addItem", new JsonObject { ["itemId"] = itemId }, answer =>
    {
        if (!answer.Success) { Events.OnFailItemBuy.Raise(nameof(OnFailItemBuy)); return; }
        if (YesAnswer(answer))
        {
            // The bought copy goes into the device profile first, or the refresh's merge would take
            // the lower device count for boosts used up and write it back over the purchase.
            if (ApplicationManager.Instance?.currentUser is { } user)
            {
                user.items ??= new();
                user.items[itemId] = user.items.GetValueOrDefault(itemId) + 1;
            }
            DBManager.Instance?.ProfileGranted();
            ApplicationManager.Instance?.UpdateUser();
            Events.OnSuccessItemBuy.Raise(nameof(OnSuccessItemBuy));
        }
        else Events.OnFailItemBuy.Raise(nameof(OnFailItemBuy));
    });

    /// <summary>Grants a bought product; <paramref name="token"/> is the store's signed receipt of the purchase.
    /// <paramref name="answered"/> hears this call's own outcome (true only on the service's yes), before the events.</summary>
    public IEnumerator AddProduct(string productId, string? token, Action<bool>? answered = null) => Send("addProduct", new JsonObject { ["productId"] = productId, ["token"] = token }, answer =>
    {
        if (!answer.Success)
        {
            answered?.Invoke(false);
            Events.OnFailProductBuy.Raise(nameof(OnFailProductBuy));
            return;
        }
        bool yes = YesAnswer(answer);
        answered?.Invoke(yes);
        if (yes)
        {
            Events.OnSuccessProductBuy.Raise(nameof(OnSuccessProductBuy));
            ApplicationManager.Instance?.UpdateUser();
        }
        else Events.OnFailProductBuy.Raise(nameof(OnFailProductBuy));
    });

    public IEnumerator AddReward(string rewardId) => Send("addReward", new JsonObject { ["rewardId"] = rewardId }, answer =>
    {
        if (answer.Success && YesAnswer(answer)) Events.OnSuccessReward.Raise(nameof(OnSuccessReward));
        else Events.OnFailReward.Raise(nameof(OnFailReward));
    });

    public IEnumerator AddFastReward(string rewardId) => Send("addReward", new JsonObject { ["rewardId"] = rewardId }, answer =>
    {
        if (answer.Success) result = FunctionAnswer.Text(answer.Value);
    });

    public IEnumerator PowerUp(string powerId, int stars) => Send("powerUp", new JsonObject { ["powerUpId"] = powerId, ["stars"] = stars }, answer =>
    {
        if (answer.Success && YesAnswer(answer)) Events.OnSuccessPowerUp.Raise(nameof(OnSuccessPowerUp));
        else Events.OnFailPowerUp.Raise(nameof(OnFailPowerUp));
    });

    /// <summary>
    /// After a read of the player's own profile: when it found no usable profile, the profile is created
    /// ("newUser"), continued on the main thread once the read has answered.
    /// </summary>
    public void AddNewUserWhenMissing(Task<bool> missing) => StartRoutine(AddNewUserWhenMissingRoutine(missing));

    private IEnumerator AddNewUserWhenMissingRoutine(Task<bool> missing)
    {
        yield return missing;
        if (missing.IsCompletedSuccessfully && missing.Result) yield return AddNewUser();
    }

    public IEnumerator AddNewUser() => Send("newUser", new JsonObject { ["name"] = PlayerName }, answer =>
    {
        if (!answer.Success || answer.Value.ValueKind == JsonValueKind.Null) return;
        if (FunctionAnswer.TryRecord<User>(answer.Value, out var user)) ApplicationManager.Instance?.UpdateCurrentUser(user!);
        else Log.Error("Error:newUser answered something that is not a profile");
    });

    /// <summary>Moves the guest account's progress into the games-platform account now signed in.</summary>
    public IEnumerator LinkAccount() => LinkAccount(null);

    /// <summary>
    /// Moves the guest account's progress into the games-platform account now signed in. Only the merged
    /// profile in the answer makes the link count; <paramref name="then"/> hears whether it did, and why not
    /// (the cloud's error code, empty when the service answered, and a line for the log).
    /// </summary>
    public IEnumerator LinkAccount(Action<bool, string, string>? then)
    {
        var session = Session;
        var oldId = session.OldId;
        // Without the guest's id (or this device's proof of it) the service could only make an empty profile.
        if (session.LinkRefusal() is { } refusal)
        {
            Log.Error($"Error:linkUser: {refusal}");
            then?.Invoke(false, "", refusal);
            return Enumerable.Empty<object>().GetEnumerator();
        }
        // The service asks for proof that this device holds the guest account before moving its progress.
        var oldToken = session.App?.Auth.GuestProof(oldId);
        return Send("linkUser", new JsonObject { ["name"] = GetPlayerName(), ["oldId"] = oldId, ["oldToken"] = oldToken }, answer =>
        {
            if (!answer.Success)
            {
                then?.Invoke(false, answer.ErrorCode, $"{answer.ErrorCode}: {answer.Message}");
                return;
            }
            if (answer.Value.ValueKind == JsonValueKind.Null || !FunctionAnswer.TryRecord<User>(answer.Value, out var user))
            {
                Log.Error("Error:linkUser answered something that is not a profile");
                then?.Invoke(false, "", "the answer is not a profile");
                return;
            }
            ApplicationManager.Instance?.UpdateCurrentUser(user!);
            InitRemote(false);
            session.Linked();
            UploadManager.Instance?.LinkAccount();
            then?.Invoke(true, "", "");
        });
    }

    public IEnumerator GetRandomUser(string levelId, int _numberOfUsers) =>
        Send("getUsersForRace", new JsonObject { ["levelId"] = levelId, ["numberOfUsers"] = _numberOfUsers }, answer =>
        {
            if (!answer.Success || answer.Value.ValueKind == JsonValueKind.Null) return;
            if (!FunctionAnswer.TryRecord<NetworkUser>(answer.Value, out var opponent))
            {
                Log.Error("Error:getUsersForRace answered something that is not a profile");
                return;
            }
            opponents.Add(opponent!);
            Events.OnUserLoaded.Raise(nameof(OnUserLoaded));
        });

    public IEnumerator GetNumberOfUsers() => Send("getNumberOfUsers", null, answer =>
    {
        if (answer.Success && FunctionAnswer.TryCount(answer.Value, out var count)) numberOfUsers = count;
    });
}
