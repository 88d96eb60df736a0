using System.Collections;
using System.Text.Json;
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
/// Asks the server functions for every economy change, holds the signed-in player's identity for the
/// whole game, sets up the cloud session after sign-in, creates a missing profile, links a guest account
/// and restores the equipment on a fresh device. Answers are handled on the main thread.
/// </summary>
public sealed class RemoteManager : Singleton<RemoteManager>
{
    public const string PlayerNameKey = "PlayerName";

    /// <summary>Link the guest account to the games platform as soon as the cloud session is set up.</summary>
    public static bool LinkOnStart;

    /// <summary>The authentication service has a signed-in account.</summary>
    public static volatile bool IsAuthenticated;

    /// <summary>The client of the server functions.</summary>
    public static CloudFunctions? functions;

    public static event ItemBuy? OnSuccessItemBuy;
    public static event ItemBuy? OnFailItemBuy;
    public static event ProductBuy? OnSuccessProductBuy;
    public static event ProductBuy? OnFailProductBuy;
    public static event PowerUpEvent? OnSuccessPowerUp;
    public static event PowerUpEvent? OnFailPowerUp;
    public static event RewardEvent? OnSuccessReward;
    public static event RewardEvent? OnFailReward;
    /// <summary>A race opponent arrived (appended to <see cref="opponents"/>).</summary>
    public static event UserLoadedEvent? OnUserLoaded;
#pragma warning disable CS0067 // declared for screens that listen for it; nothing raises it
    public static event UserLoadedEvent? OnUserLoadFailed;
#pragma warning restore CS0067

    /// <summary>Where race opponents are appended; the play modes hand over their own list.</summary>
    public static List<NetworkUser> opponents = new();

    /// <summary>The stored profile is missing: create it in the next frame. Set from worker threads.</summary>
    public volatile bool createUser;

    /// <summary>Number of players, as last answered; 0 until then.</summary>
    public int numberOfUsers;

    /// <summary>Raw answer of the last economy call.</summary>
    public string result = "";

    /// <summary>The player's equipment record arrived; copy it into the preferences next frame.</summary>
    private volatile bool _setSkin;

    public string PlayerName { get; private set; } = "";

    public string PlayerId { get; private set; } = "";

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
        if (createUser)
        {
            createUser = false;
            StartRoutine(AddNewUser());
        }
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
        return Call("addReward", new { rewardId }).ContinueWith(t =>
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
        return Call("addReward", new { rewardId, claimId }).ContinueWith(t =>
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
        return Call("powerUp", new { powerUpId, stars = withStars ? 1 : 0 }).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return ClaimAnswer.Unreachable;
            var answer = t.Result;
            if (answer.Success) return FunctionAnswer.IsTrue(answer.Value) ? ClaimAnswer.Granted : ClaimAnswer.Refused;
            Log.Error($"Error:powerUp: {answer.ErrorCode}: {answer.Message}");
            return ClaimAnswer.Unreachable;
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// A boost was used in a run: the count is taken down where it is kept. For now the device's new
    /// count is written; the service's own decrement replaces this call.
    /// </summary>
    public void UseItem(string itemId) => DBManager.Instance?.UsedItem(itemId);

    /// <summary>Sets up the cloud session of the signed-in account.</summary>
    public void InitRemote(bool update)
    {
        PlayerId = LoginManager.newUser?.UserId ?? "";
        PlayerName = GetPlayerName();
        ApplicationManager.isOnline = true;
        if (update) ApplicationManager.Instance?.UpdateUser();
        StartRoutine(GetNumberOfUsers());
        DBManager.Instance?.Init();
        UploadManager.Instance?.InitStorage();
        StartRoutine(AddFastReward("base_0"));
        if (LinkOnStart)
        {
            LinkOnStart = false;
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
        if (Preferences.HasKey(EquipmentKeys.Item(ItemType.Skin)))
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
    }

    // ----- routines of the server calls -----

    private static Task<CloudResult<JsonElement>> Call(string name, object? data)
    {
        var client = functions ??= CloudSession.App?.Functions;
        return client is null
            ? Task.FromResult(CloudResult<JsonElement>.Fail(CloudErrors.Network, "No cloud service is set up."))
            : client.CallAsync(name, data);
    }

    /// <summary>Sends one call and waits for it; a failure is logged as "Error:{0}".</summary>
    private IEnumerator Send(string name, object? data, Action<CloudResult<JsonElement>> then)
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

    public IEnumerator AddItem(string itemId) => Send("addItem", new { itemId }, answer =>
    {
        if (!answer.Success) { Notify.Raise(OnFailItemBuy, nameof(OnFailItemBuy)); return; }
        if (YesAnswer(answer))
        {
            // The bought copy goes into the device profile first, or the refresh's merge would take
            // the lower device count for boosts used up and write it back over the purchase.
            if (ApplicationManager.Instance?.currentUser is { } user)
            {
                user.items ??= new();
                user.items[itemId] = user.items.GetValueOrDefault(itemId) + 1;
            }
            ApplicationManager.Instance?.UpdateUser();
            Notify.Raise(OnSuccessItemBuy, nameof(OnSuccessItemBuy));
        }
        else Notify.Raise(OnFailItemBuy, nameof(OnFailItemBuy));
    });

    /// <summary>Grants a bought product; <paramref name="token"/> is the store's signed receipt of the purchase.</summary>
    public IEnumerator AddProduct(string productId, string? token) => Send("addProduct", new { productId, token }, answer =>
    {
        if (!answer.Success) { Notify.Raise(OnFailProductBuy, nameof(OnFailProductBuy)); return; }
        if (YesAnswer(answer))
        {
            Notify.Raise(OnSuccessProductBuy, nameof(OnSuccessProductBuy));
            ApplicationManager.Instance?.UpdateUser();
        }
        else Notify.Raise(OnFailProductBuy, nameof(OnFailProductBuy));
    });

    public IEnumerator AddReward(string rewardId) => Send("addReward", new { rewardId }, answer =>
    {
        if (answer.Success && YesAnswer(answer)) Notify.Raise(OnSuccessReward, nameof(OnSuccessReward));
        else Notify.Raise(OnFailReward, nameof(OnFailReward));
    });

    public IEnumerator AddFastReward(string rewardId) => Send("addReward", new { rewardId }, answer =>
    {
        if (answer.Success) result = FunctionAnswer.Text(answer.Value);
    });

    public IEnumerator PowerUp(string powerId, int stars) => Send("powerUp", new { powerUpId = powerId, stars }, answer =>
    {
        if (answer.Success && YesAnswer(answer)) Notify.Raise(OnSuccessPowerUp, nameof(OnSuccessPowerUp));
        else Notify.Raise(OnFailPowerUp, nameof(OnFailPowerUp));
    });

    public IEnumerator AddNewUser() => Send("newUser", new { name = PlayerName }, answer =>
    {
        if (!answer.Success || answer.Value.ValueKind == JsonValueKind.Null) return;
        if (FunctionAnswer.TryRecord<User>(answer.Value, out var user)) ApplicationManager.Instance?.UpdateCurrentUser(user!);
        else Log.Error("Error:newUser answered something that is not a profile");
    });

    /// <summary>Moves the guest account's progress into the games-platform account now signed in.</summary>
    public IEnumerator LinkAccount()
    {
        var oldId = LoginManager.Instance?.OldId ?? "";
        // The service asks for proof that this device holds the guest account before moving its progress.
        var oldToken = CloudSession.App?.Auth.GuestProof(oldId);
        return Send("linkUser", new { name = GetPlayerName(), oldId, oldToken }, answer =>
        {
            if (!answer.Success || answer.Value.ValueKind == JsonValueKind.Null) return;
            if (!FunctionAnswer.TryRecord<User>(answer.Value, out var user))
            {
                Log.Error("Error:linkUser answered something that is not a profile");
                return;
            }
            ApplicationManager.Instance?.UpdateCurrentUser(user!);
            InitRemote(false);
            LoginManager.GuestMode = false;
            LoginManager.FireGameConnected();
            UploadManager.Instance?.LinkAccount();
        });
    }

    public IEnumerator GetRandomUser(string levelId, int _numberOfUsers) =>
        Send("getUsersForRace", new { levelId, numberOfUsers = _numberOfUsers }, answer =>
        {
            if (!answer.Success || answer.Value.ValueKind == JsonValueKind.Null) return;
            if (!FunctionAnswer.TryRecord<NetworkUser>(answer.Value, out var opponent))
            {
                Log.Error("Error:getUsersForRace answered something that is not a profile");
                return;
            }
            opponents.Add(opponent!);
            Notify.Raise(OnUserLoaded, nameof(OnUserLoaded));
        });

    public IEnumerator GetNumberOfUsers() => Send("getNumberOfUsers", null, answer =>
    {
        if (answer.Success && FunctionAnswer.TryCount(answer.Value, out var count)) numberOfUsers = count;
    });
}
