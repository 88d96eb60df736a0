namespace Rollway.Backend;

/// <summary>The cloud calls the application state makes for the player's own profile.</summary>
public interface IProfileCloud
{
    /// <summary>The signed-in player's display name; empty before the cloud session is set up.</summary>
    string PlayerName { get; }

    /// <summary>Asks for the stored profile; the answer comes back through UpdateCurrentUser.</summary>
    void GetUserData();

    void SetDisableAds(bool disableAds);

    void SavePlayerName(string? oldName, string newName);
}

/// <summary>Stands in until the cloud clients hand themselves over: every call is skipped, as offline.</summary>
public sealed class OfflineProfileCloud : IProfileCloud
{
    public static readonly OfflineProfileCloud Instance = new();

    public string PlayerName => "";

    public void GetUserData() { }

    public void SetDisableAds(bool disableAds) { }

    public void SavePlayerName(string? oldName, string newName) { }
}
