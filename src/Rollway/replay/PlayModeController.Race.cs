using System.Collections;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.UI;

namespace Rollway.Replay;

public sealed partial class PlayModeController
{
    /// <summary>Opponents given up in a row (their run could not be had) before a race search stops.</summary>
    public const int GiveUpsPerRace = 3;

    private int _givenUp;

    /// <summary>The race button, and the menu after a race: one race on a random open level.</summary>
    public void PlayRaceMode()
    {
        if (PlayerLevel() < raceModeUnlockLevel)
        {
            PlayLocked(raceModeUnlockText);
            return;
        }
        if (busy) return;
        // A running tournament stays as it is: its ticket is paid, and it goes on from the King button.
        CurrentGameMode = GameMode.Race;
        _givenUp = 0;
        StartBusy(Race());
    }

    private IEnumerator Race()
    {
        ShowLoading("Looking for an opponent...");
        var level = GetRandomUnlockedLevel();
        if (level is null)
        {
            HideLoading();
            yield break;
        }
        UploadManager.ClearTemp();
        enemies = new List<NetworkUser>();
        yield return LoadRandomUsers(level.id, 1);
        if (!LoadingOpen || enemies.Count == 0) yield break;
        yield return LoadNextEnemy();
        if (!LoadingOpen) yield break;
        HideLoading();
        OpenPreview(level.id, enemies[^1]);
    }

    private void OpenPreview(string levelId, NetworkUser opponent)
    {
        var screen = _raceScreenController;
        if (screen is null || !screen) return;
        screen.opponentGivenUp = OpponentGivenUp;
        screen.LoadRaceScreen(levelId, opponent, opponentAvatar);
    }

    /// <summary>The opponent's run could not be fetched: tell the player and find somebody else.</summary>
    private void OpponentGivenUp(string userId, string why)
    {
        _raceScreenController.Alive()?.GameObject.SetActive(false);
        var name = NameOf(userId);
        var levelId = _raceScreenController?.currentLevelId ?? "";
        enemies.RemoveAll(e => e.userId == userId);
        if (Play.tournament is { } t) t.opponents.RemoveAll(e => e.userId == userId);
        Notification.Instanse?.DisplayErrorMessage($"{name}'s run could not be fetched ({why}). Looking for another opponent...");
        if (++_givenUp > GiveUpsPerRace || busy) return;
        if (CurrentGameMode == GameMode.Race) StartBusy(Race());
        else if (CurrentGameMode == GameMode.King && Play.tournament is { } running) StartBusy(ReplaceOpponent(running, levelId));
    }
}
