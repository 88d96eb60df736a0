using System.Collections;
using System.Diagnostics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.UI;

namespace Rollway.Replay;

public sealed partial class PlayModeController
{
    /// <summary>Asks per search slot before the search gives up on it.</summary>
    public const int AsksPerSlot = 8;
    /// <summary>Real seconds to wait for one answer (a profile, an avatar, an equipment record).</summary>
    public const float AnswerTimeout = 10f;

    /// <summary>The avatar of the opponent prepared last; null shows the default.</summary>
    public Picture? opponentAvatar;

    /// <summary>
    /// Fills <see cref="enemies"/> up to <paramref name="numb"/> opponents with a time on the level (the ones
    /// already there stay), then sorts it fastest first. A slot that keeps answering nobody usable is given
    /// up after <see cref="AsksPerSlot"/> asks, and the search ends with a notice.
    /// </summary>
    public IEnumerator LoadRandomUsers(string levelId, int numb)
    {
        var found = enemies;
        // Offline nothing would answer: say so instead of waiting.
        if (!ApplicationManager.isOnline && found.Count < numb)
        {
            HideLoading();
            Notification.Instanse?.DisplayOfflineMessage();
            yield break;
        }
        for (int i = found.Count; i < numb; i++)
        {
            NetworkUser? chosen = null;
            for (int ask = 0; ask < AsksPerSlot && chosen is null && LoadingOpen; ask++)
            {
                var old = new List<NetworkUser>(found);
                NetworkUser? got = null;
                bool first = (CurrentGameMode == GameMode.Race && _firstRace) || (CurrentGameMode == GameMode.King && _firstKing);
                if (first && ask == 0 && !old.Exists(e => e.userId == firstEnemyId))
                {
                    var db = DBManager.Instance;
                    var before = db?.loadedUser;
                    _userIdLoaded = false;
                    _userIdFailed = false;
                    db?.GetUserData(firstEnemyId);
                    yield return Answer(() => _userIdFailed || (_userIdLoaded && db?.loadedUser is { } u && !ReferenceEquals(u, before)));
                    if (db?.loadedUser is { } fixedOne && !ReferenceEquals(fixedOne, before) && fixedOne.userId == firstEnemyId) got = fixedOne;
                }
                if (got is null && RemoteManager.Instance is { } remote)
                {
                    // The server call appends its answer to the list it is given: a scratch list here.
                    var scratch = new List<NetworkUser>();
                    enemies = scratch;
                    _userIdLoaded = false;
                    yield return remote.GetRandomUser(levelId, i + 1);
                    enemies = found;
                    got = scratch.Count > 0 ? scratch[^1] : null;
                }
                if (got is not null && !IsBadEnemy(got, old, levelId)) chosen = got;
            }
            if (!LoadingOpen) yield break;
            if (chosen is null)
            {
                HideLoading();
                Notice(found.Count == 0 ? "No opponent was found for this level. Try again later." : $"Only {found.Count} of {numb} opponents were found. Press play to look again.");
                yield break;
            }
            found.Add(chosen);
        }
        SortFastestFirst(found, levelId);
    }

    /// <summary>Fastest first, stable: the last is the slowest, raced first.</summary>
    public static void SortFastestFirst(List<NetworkUser> list, string levelId)
    {
        var sorted = list.Select((u, i) => (u, i)).OrderBy(p => TimeOn(p.u, levelId)).ThenBy(p => p.i).Select(p => p.u).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    public static float TimeOn(NetworkUser user, string levelId) =>
        user.LevelsHighscores is { } times && times.TryGetValue(levelId, out var t) ? t : 0f;

    /// <summary>
    /// Not a usable opponent: the player themself, somebody already found, or nobody with a time above 0
    /// on the level (a time of 0 could never be beaten, and there is no run to race).
    /// </summary>
    public static bool IsBadEnemy(NetworkUser user, List<NetworkUser> oldList, string levelId)
    {
        var me = RemoteManager.Instance?.PlayerId ?? "";
        if (string.IsNullOrEmpty(user.userId) || user.userId == me) return true;
        if (oldList.Exists(e => e.userId == user.userId)) return true;
        return !(TimeOn(user, levelId) > 0f);
    }

    /// <summary>
    /// Readies the last opponent: their avatar (the default when it cannot be had) and their equipment for
    /// the ghost (the default look when it cannot be had). Each wait ends at its answer or its time-out.
    /// </summary>
    public IEnumerator LoadNextEnemy()
    {
        if (enemies.Count == 0) yield break;
        var user = enemies[^1];
        var uid = user.userId ?? "";
        opponentAvatar = null;
        _userAvatarLoaded = false;
        var avatar = UploadManager.Instance?.DownloadAvatar(uid);
        if (avatar is not null)
        {
            yield return Answer(() => avatar.IsOver);
            if (!avatar.IsOver) avatar.Cancel();
            // Read at once: the next avatar download (another screen's) writes over the same file.
            if (avatar.State == DownloadState.Done && avatar.FilePath is { } file) opponentAvatar = Avatar.LoadFile(file);
        }
        if (!LoadingOpen) yield break;
        var db = DBManager.Instance;
        if (db is null) yield break;
        db.loadedUser = user;
        db.loadedUserSkin = null;
        _userSkinLoaded = false;
        db.GetUserSkinData(uid);
        _userSkinFailed = false;
        yield return Answer(() => (_userSkinLoaded && db.loadedUserSkin?.userId == uid) || _userSkinFailed);
        if (db.loadedUserSkin?.userId != uid) db.loadedUserSkin = null; // the ghost then wears the default look
    }

    /// <summary>Waits for <paramref name="done"/>, at most <see cref="AnswerTimeout"/> real seconds, and not past a closed loading panel.</summary>
    private IEnumerator Answer(Func<bool> done)
    {
        // Real time: an answer comes over the network, however fast the frames go.
        long until = Stopwatch.GetTimestamp() + (long)(AnswerTimeout * Stopwatch.Frequency);
        while (!done() && Stopwatch.GetTimestamp() < until && LoadingOpen) yield return Wait.NextFrame;
    }
}
