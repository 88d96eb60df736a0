/*
 * Gives each app-wide happening its own listener list, grouped by where the news comes from. The
 * lists are made with the object and the fields are readonly, so a list cannot be swapped; a new
 * SessionEvents starts with empty ones. Success and failure are separate lists, so code that waits
 * for an outcome has to join both.
 */
namespace Rollway.Backend;

/// <summary>
/// Who listens to the app-wide components: a fresh session starts with nobody listening. The
/// class-wide events of the managers attach here.
/// </summary>
public sealed class SessionEvents
{
    // Sign-in
    public readonly Listeners<GameConnected> OnGameTryConnected = new();
    public readonly Listeners<GameConnected> OnGameFailConnected = new();

    // Application state
    public readonly Listeners<UpdateUserAction> OnUpdateUserAction = new();

    // Server calls
    public readonly Listeners<ItemBuy> OnSuccessItemBuy = new();
    public readonly Listeners<ItemBuy> OnFailItemBuy = new();
    public readonly Listeners<ProductBuy> OnSuccessProductBuy = new();
    public readonly Listeners<ProductBuy> OnFailProductBuy = new();
    public readonly Listeners<PowerUpEvent> OnSuccessPowerUp = new();
    public readonly Listeners<PowerUpEvent> OnFailPowerUp = new();
    public readonly Listeners<RewardEvent> OnSuccessReward = new();
    public readonly Listeners<RewardEvent> OnFailReward = new();
    public readonly Listeners<UserLoadedEvent> OnUserLoaded = new();
    public readonly Listeners<UserLoadedEvent> OnUserLoadFailed = new();

    // Database answers
    public readonly Listeners<UpdateDB> OnTopLeadersUpdate = new();
    /// <summary>
    /// The lists in this group share the UpdateDB payload type, so joining the wrong one still
    /// compiles; the list, not the type, says which answer came.
    /// </summary>
    public readonly Listeners<UpdateDB> OnDbUserLoaded = new();
    public readonly Listeners<UpdateDB> OnUserSkinLoaded = new();
    public readonly Listeners<UpdateDB> OnUserSkinFailed = new();
    public readonly Listeners<UpdateDB> OnSearched = new();
    public readonly Listeners<UpdateDB> OnTop3Loaded = new();

    // File transfer
    public readonly Listeners<Action> OnDownloadedLevel = new();
    public readonly Listeners<Action> OnDownloadedAvatar = new();
    public readonly Listeners<Action> OnDownloadedError = new();
    public readonly Listeners<Action<Replay.FileDownload>> OnDownloadEnded = new();
}
