using Rollway.Backend;

namespace Rollway.Tests.Backend;

/// <summary>Passes the application state's cloud calls to the database client and records them, in order.</summary>
sealed class RecordingCloud(IProfileCloud inner, List<string> log) : IProfileCloud
{
    public string PlayerName => inner.PlayerName;

    public void GetUserData()
    {
        lock (log) log.Add("refresh");
        inner.GetUserData();
    }

    public void SetDisableAds(bool disableAds) => inner.SetDisableAds(disableAds);

    public void SavePlayerName(string? oldName, string newName) => inner.SavePlayerName(oldName, newName);
}
