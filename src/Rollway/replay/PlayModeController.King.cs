using System.Collections;
using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.UI;

namespace Rollway.Replay;

public sealed partial class PlayModeController
{
    public const string WinText = "You won the race!";
    public const string LoseText = "You lost the race.";

    /// <summary>The King button: the bracket, as it stands (a running tournament is never redrawn from scratch).</summary>
    public void PlayKingMode()
    {
        if (PlayerLevel() < kingModeUnlockLevel)
        {
            PlayLocked(kingModeUnlockText);
            return;
        }
        resultShown = false;
        ShowBracket();
    }

    /// <summary>The bracket shows how the last tournament ended; a profile change leaves it so until the King button.</summary>
    public bool resultShown;

    private void ShowBracket()
    {
        tournirPanel.Alive()?.SetActive(true);
        winMessage.Alive()?.GameObject.SetActive(false);
        loseMessage.Alive()?.GameObject.SetActive(false);
        rewardTxt?.Transform.Parent?.GameObject.SetActive(false);
        Redraw();
    }

    private void Redraw()
    {
        var view = _tournirController;
        if (view is null) return;
        view.playerIcon = Avatar.LoadImage(true);
        if (Play.tournament is { } t) view.DrawTiers(t.bracket, t.racesDone, playerOut: false);
        else if (Play.seating is { } seated) view.DrawSeated(seated);
        else SetTournirMode();
    }

    /// <summary>A quarter-final cell's button: the player takes that seat.</summary>
    public void PlacePlayer(int id)
    {
        if (inTournament || busy || Tickets() <= 0) return;
        var view = _tournirController;
        var colours = Catalogue.Current?.colors.items.Select(i => (Color)i.color).ToList() ?? new List<Color>();
        Play.seating = Bracket.Seat(id, colours, random, view?.defaultBallColor ?? Color.White, view?.playerBGColor ?? Color.White, view?.defaultBGColor ?? Color.White);
        Redraw();
    }

    /// <summary>The bracket's play button: enters (once three opponents are found) and starts the next race.</summary>
    public void StartTournir()
    {
        if (busy) return;
        StartBusy(Tournir());
    }

    private IEnumerator Tournir()
    {
        if (Play.tournament is null)
        {
            if (Tickets() <= 0)
            {
                Play.seating = null;
                SetTournirMode();
                Notice("You need a tournament ticket: buy one in the shop.");
                yield break;
            }
            if (Play.seating is null) yield break; // the seat comes first
            CurrentGameMode = GameMode.King;
            ShowLoading("Looking for three opponents...");
            Play.pendingLevel ??= GetRandomUnlockedLevel();
            if (Play.pendingLevel is not { } level)
            {
                HideLoading();
                yield break;
            }
            if (Play.pendingOpponents.Count == 0) UploadManager.ClearTemp();
            enemies = Play.pendingOpponents;
            yield return LoadRandomUsers(level.id, Tournament.Races);
            if (!LoadingOpen || Play.pendingOpponents.Count < Tournament.Races) yield break;

            // Three opponents are ready: now the ticket is spent, by the service, once.
            ShowLoading("Entering the tournament...");
            var entry = RemoteManager.Instance?.EnterTournamentAsync();
            if (entry is null)
            {
                HideLoading();
                Notification.Instanse?.DisplayOfflineMessage();
                yield break;
            }
            yield return entry;
            if (!entry.Result.Success || !entry.Result.Value)
            {
                HideLoading();
                Notification.Instanse?.DisplayErrorMessage(entry.Result.Success ? "The tournament could not be entered: no ticket." : "Not connected to the server.");
                yield break;
            }
            if (ApplicationManager.Instance?.currentUser is { } user && user.items is { } items && items.TryGetValue(tournirId, out var n))
            {
                items[tournirId] = Math.Max(0, n - 1);
                ApplicationManager.Instance.SaveCurrentUser();
            }
            var t = new Tournament { levelId = level.id, opponents = new List<NetworkUser>(Play.pendingOpponents), bracket = Play.seating };
            Play.tournament = t;
            Play.pendingOpponents.Clear();
            Play.pendingLevel = null;
            Play.seating = null;
            t.Save();
        }
        var running = Play.tournament;
        CurrentGameMode = GameMode.King;
        enemies = running.opponents;
        if (enemies.Count == 0) yield break;
        ShowLoading("Getting your opponent ready...");
        yield return LoadNextEnemy();
        if (!LoadingOpen) yield break;
        HideLoading();
        OpenPreview(running.levelId, enemies[^1]);
    }

    /// <summary>An opponent whose run could not be had is replaced by another with a time on the tournament's level.</summary>
    private IEnumerator ReplaceOpponent(Tournament t, string levelId)
    {
        ShowLoading("Looking for another opponent...");
        enemies = t.opponents;
        yield return LoadRandomUsers(t.levelId, Tournament.Races - t.racesDone);
        if (!LoadingOpen || t.opponents.Count < Tournament.Races - t.racesDone) yield break;
        t.Save();
        yield return LoadNextEnemy();
        if (!LoadingOpen) yield break;
        HideLoading();
        OpenPreview(t.levelId, enemies[^1]);
    }

    /// <summary>The race controller is about to load a level: a King race of the tournament is marked as started.</summary>
    public static void RaceStarting(string levelId, string userId)
    {
        if (CurrentGameMode != GameMode.King || Play.tournament is not { } t) return;
        if (t.levelId != levelId || t.opponents.Count == 0 || t.opponents[^1].userId != userId) return;
        t.raceOpponent = userId;
        Play.kingRun = null;
        t.Save();
    }

    /// <summary>The run controller: a King race crossed the finish line with this time and run.</summary>
    public static void KingRunFinished(string levelId, float time, byte[]? run)
    {
        if (Play.tournament is not { raceOpponent.Length: > 0 } t || t.levelId != levelId) return;
        Play.kingRun = new KingRun(levelId, time, run ?? [], t.raceOpponent);
    }

    /// <summary>Scores the King race that was started, however the level was left.</summary>
    public void KingModeRaceFinished()
    {
        if (Play.tournament is { raceOpponent.Length: > 0 } && !busy) StartBusy(ScoreKingRace());
    }

    /// <summary>
    /// Scores the started race: a finished run goes to the service, which checks it and says whether it won;
    /// a race left before the finish (or lost with the game) is a loss. A loss or the third race ends the
    /// tournament, and the reward of the tier reached is claimed.
    /// </summary>
    private IEnumerator ScoreKingRace()
    {
        var t = Play.tournament!;
        var opponentId = t.raceOpponent;
        var run = Play.kingRun is { } k && k.OpponentId == opponentId && k.LevelId == t.levelId ? k : null;
        Play.kingRun = null;
        t.raceOpponent = "";
        bool won = false;
        bool recorded = false;
        string? rewardId = null;
        var remote = RemoteManager.Instance;
        if (run is not null && remote is not null)
        {
            var call = remote.RecordTournamentRaceAsync(run.LevelId, run.Time, RunCompression.Compress(run.Run), opponentId);
            yield return call;
            var answer = call.Result;
            if (answer.Success && answer.Value is { } said)
            {
                won = said.Won;
                rewardId = said.RewardId;
                recorded = true;
            }
            else if (answer.Success) Log.Warn("The service refused the tournament race; it counts as lost");
            else won = isWinner; // out of reach: the race counts as the finish screen showed it
        }
        isWinner = won;
        t.opponents.RemoveAll(e => e.userId == opponentId);
        t.racesDone++;
        int tier = t.racesDone;
        t.bracket.FinishTier(tier, won, random);
        bool ended = !won || t.racesDone >= Tournament.Races;

        tournirPanel.Alive()?.SetActive(true);
        _tournirController?.DrawTiers(t.bracket, tier, playerOut: !won);
        winMessage.Alive()?.GameObject.SetActive(won);
        loseMessage.Alive()?.GameObject.SetActive(!won);
        rewardTxt?.Transform.Parent?.GameObject.SetActive(false);

        if (!ended)
        {
            t.Save();
            yield break;
        }
        if (!recorded && remote is not null)
        {
            var leave = remote.LeaveTournamentAsync();
            yield return leave;
            if (leave.Result.Success) rewardId = leave.Result.Value;
        }
        Log.Info($"Tournament over after {tier} races: {(won ? "won" : "lost")} the last, reward {rewardId ?? "none"}");
        EndTournament();
        resultShown = true;
        StartReward(tier, won, rewardId);
    }

    /// <summary>The tournament is over: nothing of it is kept but the bracket on screen.</summary>
    private static void EndTournament()
    {
        Play.tournament = null;
        Tournament.Forget();
        enemies = new List<NetworkUser>();
    }

    /// <summary>Claims the reward of the tier reached: index tier − 1, one more for a won race.</summary>
    public void StartReward(int rewardTier, bool won, string? serviceRewardId = null)
    {
        int k = rewardTier - 1 + (won ? 1 : 0);
        isWinner = false;
        if (k <= 0) return;
        var id = serviceRewardId ?? string.Format(CultureInfo.InvariantCulture, "tournir_{0}", k);
        var reward = Catalogue.Current?.RewardById(id);
        if (reward is null)
        {
            Log.Error($"Reward '{id}' is not in the catalogue");
            return;
        }
        if (ApplicationManager.Instance is { } app)
        {
            var claim = app.rewards.Queue(id);
            // The refresh after the grant brings the stars and experience the service paid.
            if (ApplicationManager.isOnline) StartRoutine(app.rewards.Send(claim, _ => app.UpdateUser(), this));
        }
        Write(rewardTxt, string.Format(CultureInfo.InvariantCulture, "+{0}", reward.stars));
        rewardTxt?.Transform.Parent?.GameObject.SetActive(true);
    }

    /// <summary>A tournament kept on the device (the game was left mid-tournament) goes on where it stood.</summary>
    private static void ResumeTournament()
    {
        if (Play.tournament is not null) return;
        if (Tournament.Load() is not { } kept) return;
        Play.tournament = kept;
        enemies = kept.opponents;
    }

    /// <summary>The buy button: one ticket from the item shop's buy.</summary>
    public void BuyTicket()
    {
        if (string.IsNullOrEmpty(tournirId) || RemoteManager.Instance is not { } remote) return;
        if (!ApplicationManager.isOnline)
        {
            Notification.Instanse?.DisplayOfflineMessage();
            return;
        }
        var item = Catalogue.Current?.ItemsById(tournirId);
        var user = ApplicationManager.Instance?.currentUser;
        if (item is not null && user is not null && user.stars < item.Price)
        {
            Notification.Instanse?.DisplayNotEnoughStars();
            return;
        }
        StartRoutine(remote.AddItem(tournirId));
    }
}
