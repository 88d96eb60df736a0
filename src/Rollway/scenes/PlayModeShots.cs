/*
 * Puts the running app into a fixed play-mode state chosen by name, with made-up opponents in
 * place of real ones. The menu states are driven through MenuManager and PlayModeController, while
 * the race states copy a bundled run into place and load the level. What is staged is written to
 * shared objects such as DBManager, GameSession and ReplayController, so it stays there after the
 * call. The rival has to be staged before the race screen or the level is opened.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Menu;
using Rollway.Progression;
using Rollway.Replay;

namespace Rollway.Scenes;

/// <summary>
/// States of the play-mode screens for documentation shots ("--start-state"), staged on the device
/// without the cloud: "play-modes", "race-preview", "bracket", "bracket-won", "king", and in a level
/// "race" (a race under way against a dressed remote ghost) and "race-result".
/// </summary>
public static class PlayModeShots
{
    private const string ShotLevel = "Level1";

    /// <summary>
    /// An unknown state matches no case and leaves the app as it was. The race states do not touch
    /// the menu, since they load a level instead.
    /// </summary>
    public static void Open(MenuManager menu, string state)
    {
        var modes = PlayModeController.Instance;
        switch (state)
        {
            case "play-modes":
                menu.PlayModesMenu();
                break;
            case "race-preview":
                menu.PlayModesMenu();
                StageOpponent(out var rival);
                modes?._raceScreenController?.LoadRaceScreen(ShotLevel, rival);
                break;
            case "bracket":
            case "bracket-won":
            case "king":
                menu.PlayModesMenu();
                if (modes is not null) StageTournament(modes, state);
                break;
            case "race":
            case "race-result":
                StageOpponent(out var ghostOwner);
                StageRace(ghostOwner, state == "race-result");
                break;
        }
    }

    /// <summary>
    /// Power-up levels are spread around ups: 4 gives Power 4, Acceleration 5, MaxSpeed 4 and
    /// Control 3.
    /// </summary>
    private static NetworkUser Opponent(string name, float time, int ups, string id) => new()
    {
        userId = id, userName = name,
        LevelsHighscores = new Dictionary<string, float> { [ShotLevel] = time },
        PowerUps = new Dictionary<string, int> { ["Power"] = ups, ["Acceleration"] = ups + 1, ["MaxSpeed"] = ups, ["Control"] = ups - 1 },
    };

    // The expert bot's run of the level, dressed in the first items of each kind.
    private static void StageOpponent(out NetworkUser rival)
    {
        // Set before the early returns below, so callers get a rival even when there is no
        // DBManager or catalogue; only the shared user or the outfit is then left out.
        rival = Opponent("Quicksilver", 26.94f, 4, "rwbot03");
        var db = DBManager.Instance;
        if (db is null) return;
        db.loadedUser = rival;
        var cat = Catalogue.Current;
        if (cat is null) return;
        // Takes the first visible item after skipping some, or an empty id when the list is too
        // short; a skip of 2 gives the third visible colour.
        string First(ItemsDB items, int skip = 0) => items.items.Where(i => !i.isHidden).Skip(skip).FirstOrDefault()?.ItemId ?? "";
        string colour = First(cat.colors, 2);
        db.loadedUserSkin = new UserSkin
        {
            userId = rival.userId, userName = rival.userName,
            equippedItems = new Dictionary<string, NetworkItem>
            {
                ["Skin"] = new() { itemId = First(cat.skins, 1), itemColorId = colour },
                ["Hat"] = new() { itemId = First(cat.hats, 1), itemColorId = colour },
                ["Body"] = new() { itemId = First(cat.bodies), itemColorId = colour },
                ["Trail"] = new() { itemId = First(cat.trails), itemColorId = colour },
            },
        };
    }

    private static void StageTournament(PlayModeController modes, string state)
    {
        // Gives the user one item under tournirId and at least 100,000 experience before UpdateUI
        // and PlayKingMode run, so both see the raised values. Higher experience is kept.
        var user = ApplicationManager.Instance?.currentUser;
        if (user is not null)
        {
            user.items ??= new();
            user.items[modes.tournirId] = 1;
            user.totalExp = Math.Max(user.totalExp, 100_000);
        }
        modes.UpdateUI();
        modes.PlayKingMode();
        modes.PlacePlayer(2);
        if (state == "bracket") return;
        // The seating left by PlacePlayer becomes the tournament's bracket, so it must be read
        // here before it is cleared below.
        var tournament = new Tournament
        {
            levelId = ShotLevel,
            opponents = [Opponent("Onyx", 27.1f, 4, "rwbot02"), Opponent("Comet", 33.4f, 2, "rwbot09"), Opponent("Cobble", 48.9f, 0, "rwbot17")],
            bracket = GameSession.Current.play.seating!,
        };
        GameSession.Current.play.seating = null;
        GameSession.Current.play.tournament = tournament;
        // Each won race drops the last opponent and finishes one tier. One race leaves Onyx and
        // Comet; three races leave the list empty.
        int races = state == "king" ? 3 : 1;
        for (int r = 1; r <= races; r++)
        {
            tournament.racesDone = r;
            tournament.opponents.RemoveAt(tournament.opponents.Count - 1);
            tournament.bracket.FinishTier(r, true, PlayModeController.random);
        }
        var view = modes._tournirController;
        view?.DrawTiers(tournament.bracket, races, playerOut: false);
        modes.winMessage.Alive()?.GameObject.SetActive(true);
        if (state == "king")
        {
            // The session lets go of the tournament, but the tiers were already drawn from the
            // local variable above.
            GameSession.Current.play.tournament = null;
            modes.resultShown = true;
            var reward = Catalogue.Current?.RewardById("tournir_3");
            if (modes.rewardTxt is { } txt && reward is not null)
            {
                txt.Text = "+" + reward.stars;
                txt.Transform.Parent?.GameObject.SetActive(true);
            }
        }
    }

    private static void StageRace(NetworkUser rival, bool finish)
    {
        var run = Path.Combine(AppContext.BaseDirectory, "assets", "seed", "runs", "expert", ShotLevel);
        // A missing run file also ends here, as FileNotFoundException is an IOException. The
        // method then returns before any mode is changed or level loaded.
        try
        {
            var temp = SaveStore.PathOf(UploadManager.TempFolder + "/" + ShotLevel);
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            File.Copy(run, temp, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Staging the race failed: {e.Message}");
            return;
        }
        PlayModeController.CurrentGameMode = GameMode.Normal;
        ReplayController.useRemoteGhost = true;
        if (finish)
        {
            // The watcher has to outlive the level load below, because it waits for a run that
            // starts in the new scene. A rival time of 26.94 makes the player finish at 28.31,
            // behind the ghost.
            var watcher = new GameObject("RaceResultShot");
            GameObject.KeepAcrossLoads(watcher);
            watcher.AddComponent<FinishWhenRunning>().time = PlayModeController.TimeOn(rival, ShotLevel) + 1.37f;
        }
        // Within this namespace a bare Scenes would mean Rollway.Scenes, hence the Engine prefix.
        Engine.Scenes.Load(ShotLevel);
    }

    /// <summary>Crosses the finish line with a set time once the run is under way (for the result shot).</summary>
    private sealed class FinishWhenRunning : Behaviour
    {
        public float time;

        protected override void OnFrame()
        {
            // Polls each frame until a run has started. The time is set before Finish so that the
            // run ends with it, and the object then destroys itself so that Finish is not called
            // again.
            if (GameManager.Instance is not { runStarted: true } run) return;
            run.elapsedTime = time;
            run.Finish();
            Destroy(GameObject);
        }
    }
}
