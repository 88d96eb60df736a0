using Rollway.Cloud.Data;

namespace Rollway.Cloud.Hosting;

/// <summary>
/// Which reads may go to the replica. A standby lags the primary by a moment, which nobody notices
/// on a leaderboard or on another player's record; a player who just wrote must read it back, so
/// their own records (and every write) stay on the primary.
/// </summary>
public static class ReadRouting
{
    public static bool MayLag(TreePath path, string callerUid) => path.Top switch
    {
        TreeNames.LevelsHighscores or TreeNames.UserSearch => true,
        TreeNames.Users or TreeNames.UserSkins => path.Length >= 2 && path[1] != callerUid,
        _ => false,
    };

    /// <summary>Whether this caller's read of the path goes to the replica now.</summary>
    public static bool ReadsReplica(this CloudContext cloud, TreePath path, string callerUid) =>
        MayLag(path, callerUid) && !ReferenceEquals(cloud.Replica, cloud.Store) && cloud.ReplicaProbe.Answers;

    /// <summary>A reading unit of work on the replica where the path may lag, else on the primary.</summary>
    public static Task<TreeSession> ReadForAsync(this CloudContext cloud, TreePath path, string callerUid, CancellationToken ct) =>
        cloud.ReadOnAsync(cloud.ReadsReplica(path, callerUid), ct);

    public static Task<TreeSession> ReadOnAsync(this CloudContext cloud, bool replica, CancellationToken ct) =>
        replica ? TreeSession.BeginAsync(cloud.Replica, null, false, ct) : cloud.ReadAsync(ct);
}
