/*
 * Plays races from the menu to the finish and back through real button clicks and a driven gamepad
 * stick. Road.StartAsync prepares a seeded service, a registered course and a signed-in player,
 * and ends in the loaded menu. PlayTournament then repeats the round of bracket, preview, level
 * and finish screen, using Click for the buttons and Drive for the marble, while the race tests
 * walk one such round themselves. Static engine and game state is replaced for the duration and
 * put back by Road.DisposeAsync.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Backend;
using Rollway.Ball;
using Rollway.Ball.Bot;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Menu;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.Scenes;
using Rollway.Tests.Backend;
using Rollway.Tests.Menu;
using Rollway.Tests.Progression;
using Rollway.UI;

namespace Rollway.Tests.Replay;

/// <summary>
/// Races and a whole tournament on a fresh machine, played only through the game's buttons and the stick: the menu,
/// the bracket, the preview, the level with the seeded opponent's ghost, the finish screen, and back.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class RaceRoadTests
{
    const string Level = "Level1";

    [Fact]
    public async Task A_strong_driver_becomes_King_against_the_seeded_casual_players()
    {
        await using var road = await Road.StartAsync();
        // A newcomer without a time on the level is matched with the slowest: the casual bots.
        var outcome = road.PlayTournament(BotSkill.Starter);
        // Three entries mean that the tournament went its full length, since PlayTournament stops
        // as soon as it is over.
        Assert.Equal(new[] { true, true, true }, outcome);
        // The king's image replaces the crown once the final is won.
        Assert.True(road.Modes._tournirController!.kingImage!.ActiveSelf);
        Assert.False(road.Modes._tournirController.crown!.ActiveSelf);
        // The final's reward is claimed and paid.
        Assert.True(road.Cloud.FramesUntil(() => road.Cloud.State.rewards.Queued.Count == 0));
    }

    [Fact]
    public async Task A_newcomer_on_the_centre_line_loses_to_the_expert_players()
    {
        // The board has to be thinned out before the first race is asked for, because the search
        // reads it then.
        await using var road = await Road.StartAsync();
        // Only the experts keep their times on the level: they are the ones the search finds.
        foreach (var (uid, time) in await road.BoardAsync())
            if (time > 30f) await road.Cloud.ServerSetAsync($"LevelsHighscores/{Level}/{uid}", null);
        var outcome = road.PlayTournament(BotSkill.Good);
        // One lost race ends the tournament, so the list has a single entry.
        Assert.Equal(new[] { false }, outcome);
        Assert.False(PlayModeController.inTournament);
    }

    [Fact]
    public async Task Race_mode_goes_from_race_to_race_and_the_finish_says_who_won()
    {
        await using var road = await Road.StartAsync();
        road.Click(road.Named("PlayModesButton"));
        road.Click(road.Named("RaceButton"));
        var preview = road.Modes._raceScreenController!;
        Assert.True(road.Cloud.FramesUntil(() => preview.GameObject.ActiveSelf, 60));
        // Taken before the level loads, since the preview belongs to the menu and its opponent is
        // needed for the verdict later.
        var first = preview.opponent!;
        road.Click(preview.goButton!);
        Assert.True(road.Cloud.FramesUntil(() => GameManager.Instance is not null, 60));
        Assert.Equal(1, Preferences.GetInt(PlayModeController.GameModeRaceKey));
        road.Drive(BotSkill.Starter);
        var run = GameManager.Instance!;
        var banner = run.FinishScreen!.GetComponent<RaceResult>()!;
        // The expected text is worked out from the time really driven, so the test doesn't hang on
        // an exact finishing time. The next check then makes sure it was a win.
        Assert.Equal(RaceVerdict.Text(run.outcome!.Time, PlayModeController.TimeOn(first, Level), first.userName!), banner.label!.Text);
        Assert.StartsWith("You beat", banner.label.Text);
        // The finish screen plays a sequence first; the button is clicked only after it is done.
        Assert.True(road.Cloud.FramesUntil(() => run.FinishScreenScore!.sequenceDone, 60));
        road.Click(run.nextLevelBtn!);
        // Back in the menu the next race is offered at once.
        Assert.True(road.Cloud.FramesUntil(() => PlayModeController.Instance?._raceScreenController is { } next && next.GameObject.ActiveSelf, 60));
        Assert.Equal(GameMode.Race, PlayModeController.CurrentGameMode);
    }

    [Fact]
    public async Task The_race_result_opens_the_opponents_profile_card_in_the_menu()
    {
        await using var road = await Road.StartAsync();
        road.Click(road.Named("PlayModesButton"));
        road.Click(road.Named("RaceButton"));
        var preview = road.Modes._raceScreenController!;
        Assert.True(road.Cloud.FramesUntil(() => preview.GameObject.ActiveSelf, 60));
        var opponent = preview.opponent!;
        road.Click(preview.goButton!);
        Assert.True(road.Cloud.FramesUntil(() => GameManager.Instance is not null, 60));
        road.Drive(BotSkill.Starter);
        // Read while the level is still loaded, because the click on the card leads back to the
        // menu.
        var banner = GameManager.Instance!.FinishScreen!.GetComponent<RaceResult>()!;
        Assert.True(road.Cloud.FramesUntil(() => GameManager.Instance!.FinishScreenScore!.sequenceDone, 60));
        Assert.True(banner.opponentCard!.GameObject.ActiveSelf);
        road.Click(banner.opponentCard);
        // The card must be open and show this opponent's id; an open card of somebody else doesn't
        // count.
        Assert.True(road.Cloud.FramesUntil(() => GameObject.FindFirst<Rollway.Social.UserScreenController>() is { } card
            && card.shownUserId == opponent.userId && card.GameObject.ActiveSelf, 60), "the opponent's card did not open");
    }

    /// <summary>
    /// One player's machine together with its service, and the hands that play on it.
    /// </summary>
    sealed class Road : IAsyncDisposable
    {
        public CloudWorld Cloud = null!;
        public string Uid = "";
        public readonly ScriptedInput Input = new(1280, 720);
        LevelFile _course = null!;

        /// <summary>
        /// Looked up at each use because the menu is left and loaded again between races. It throws
        /// while no play modes exist, which gives a clearer failure than a null reference.
        /// </summary>
        public PlayModeController Modes => PlayModeController.Instance ?? throw new InvalidOperationException("no play modes");

        public static async Task<Road> StartAsync()
        {
            var road = new Road { Cloud = await CloudWorld.StartAsync(seed: true) };
            // Seeding runs in the background; without this wait the search could meet a
            // half-filled board. WaitAsync throws if 60 seconds are not enough.
            await road.Cloud.Host.Seeding.WaitAsync(TimeSpan.FromSeconds(60));
            // The stored mark shows that seeding did its work and didn't merely end.
            Assert.NotNull(await road.Cloud.Host.Context.Store.GetMetaAsync("seeded", default));
            var catalogue = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue!;
            Catalogue.Current = catalogue;
            road.Cloud.State.levelsDB = catalogue.levels;
            // The same course serves as the level's scene and as the line the bot steers by, so
            // the two can't differ.
            road._course = BotRunner.CourseOf(CatalogueFixture.ShippedAssets, Level)!;
            LevelScenes.Register(Level, road._course, catalogue.levels);
            MainMenuScene.Register();
            // From here on clicks and stick movements come from the script.
            Engine.Input.Backend = road.Input;
            ConnectivityProbe.Current = new StandInProbe { Reachable = true };
            // Frames last as long as in the bot's own runner, so the bot steers at the same rate
            // here.
            road.Cloud.World.Host.FrameTime = BotRunner.FrameTime;
            road.Uid = await road.Cloud.GuestWithProfileAsync();
            ApplicationManager.isOnline = true;
            road.Cloud.Uploads.InitStorage();
            // A player of King level with one ticket, on the service and on the device.
            var ticket = catalogue.choices.tournirId;
            await road.Cloud.ServerSetAsync($"Users/{road.Uid}/items/{ticket}", 1);
            await road.Cloud.ServerSetAsync($"Users/{road.Uid}/totalExp", 1_000_000);
            (road.Cloud.State.currentUser.items ??= new())[ticket] = 1;
            road.Cloud.State.currentUser.totalExp = 1_000_000;
            // The menu is loaded last, when the user, the ticket and the level are already in
            // place for it to read.
            Assert.True(road.Cloud.World.Host.LoadScene(MenuManager.SceneName));
            Assert.True(road.Cloud.FramesUntil(() => MenuManager.loaded && PlayModeController.Instance is not null, 20));
            return road;
        }

        public async Task<List<(string Uid, float Time)>> BoardAsync()
        {
            // A board that isn't stored is read as an empty object and gives an empty list. The
            // key of each row is the player's id.
            var rows = JsonNode.Parse(await Cloud.StoredAsync($"LevelsHighscores/{Level}") ?? "{}")!.AsObject();
            return rows.Select(r => (r.Key, r.Value!["topScore"]!.GetValue<float>())).ToList();
        }

        /// <summary>Seat 3, then race until the tournament ends; each race's result as the bracket shows it.</summary>
        public List<bool> PlayTournament(BotSkill skill)
        {
            Click(Named("PlayModesButton"));
            Click(Named("KingButton"));
            Assert.True(Modes.tournirPanel!.ActiveSelf);
            Click(Modes._tournirController!.tier1[3].button!);
            // Taking a seat must have been noted in the session before the first race can start.
            Assert.NotNull(GameSession.Current.play.seating);
            var results = new List<bool>();
            // A tournament has at most three races; a lost one leaves the loop early.
            for (int race = 0; race < 3; race++)
            {
                Click(Modes._tournirController!.playButton!.GetComponent<Button>()!);
                // Fetched anew in each round, since returning from a level brings a new menu with
                // it.
                var preview = Modes._raceScreenController!;
                Assert.True(Cloud.FramesUntil(() => preview.GameObject.ActiveSelf, 60),
                    $"no opponent was found: {Rollway.UI.Notification.Instanse?.notificationMessage?.Text}, busy {Modes.busy}, {PlayModeController.enemies.Count} found, online {ApplicationManager.isOnline}");
                Click(preview.goButton!);
                Assert.True(Cloud.FramesUntil(() => GameManager.Instance is not null, 60),
                    $"the race did not start: download {preview.Download?.State} {preview.Download?.Error}, panel {preview.loadingDataScreen?.ActiveSelf}, error {preview.errorText?.Text}, scene {Engine.Scenes.ActiveName}, {Rollway.UI.Notification.Instanse?.notificationMessage?.Text}");
                Drive(skill);
                var run = GameManager.Instance!;
                Assert.True(Cloud.FramesUntil(() => run.FinishScreenScore!.sequenceDone, 60));
                Click(run.nextLevelBtn!);
                // The panel alone isn't enough: the play modes must also have stopped being busy,
                // or the message would be read before the race was scored.
                Assert.True(Cloud.FramesUntil(() => PlayModeController.Instance is { busy: false } m && m.tournirPanel!.ActiveSelf, 60), "the race was not scored");
                // The win message is this race's result, so it is read before the next round
                // changes the bracket.
                results.Add(Modes.winMessage!.GameObject.ActiveSelf);
                if (!PlayModeController.inTournament) break;
            }
            Cloud.FramesUntilQuiet();
            return results;
        }

        /// <summary>
        /// Steers the marble to the finish with the bot; the level must already be loaded. Fails if
        /// the run has no outcome at the end.
        /// </summary>
        public void Drive(BotSkill skill)
        {
            var run = GameManager.Instance!;
            Assert.True(Cloud.FramesUntil(() => BallController.Instance is not null, 10));
            var marble = BallController.Instance!;
            Assert.NotNull(run.ghostInstance); // the opponent's ghost is on the course
            var bot = new DrivingBot(new CourseLine(_course.path.Select(LevelFile.V).ToList()), skill);
            Input.ConnectGamepad();
            // Before the start the run isn't running yet and its clock is at or below 0, so that
            // phase counts as going on too. The loop ends on an outcome, on a run that stopped
            // after its start, or after 8000 frames.
            for (int frame = 0; frame < 8000 && run.outcome is null && run.IsRunning | run.elapsedTime <= 0f; frame++)
            {
                Input.SetLeftStick(bot.Drive(marble), 0f);
                Cloud.World.Host.Frame();
            }
            // The stick is let go so that it doesn't keep steering on the finish screen.
            Input.SetLeftStick(0f, 0f);
            Assert.NotNull(run.outcome); // the run reached the finish
        }

        /// <summary>
        /// Buttons in hidden panels can carry the same name, so only one that is active with all
        /// its parents is taken. First throws if there is none.
        /// </summary>
        public Button Named(string name) =>
            World.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>(includeInactive: true)).First(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);

        /// <summary>
        /// Clicks as a player would, at the button's place on the screen, so a button that is
        /// covered fails the test.
        /// </summary>
        public void Click(Button button)
        {
            Assert.True(Cloud.FramesUntil(() => SceneLoader.Active is null, 20)); // the loading cover has lifted
            Cloud.World.Host.Frame(); // laid out since it showed
            var at = button.Rect.ScreenCenter;
            var hit = UISystem.HitTest(at);
            // The topmost object may be the button itself or a direct child, such as its label.
            // Anything else lies over it, and the message names it.
            Assert.True(hit is not null && (hit == button.GameObject || hit.Transform.Parent == button.Transform), $"{button.GameObject.Name} is covered by {hit?.Name} of {hit?.Transform.Parent?.GameObject.Name}");
            Input.MoveMouse(at.X, at.Y);
            Input.PressMouse();
            // Press and release each get a frame of their own; within one frame the interface
            // might see no change.
            Cloud.World.Host.Frame();
            Input.ReleaseMouse();
            Cloud.World.Host.Frame();
        }

        public async ValueTask DisposeAsync()
        {
            // A fresh script takes the place of this one, so no gamepad or held button reaches the
            // next test.
            Engine.Input.Backend = new ScriptedInput();
            ConnectivityProbe.UseDefault();
            MenuManager.loaded = false;
            MenuManager.menuStageSelect = 0;
            OpenPanels.Menu.Clear();
            PlayModeController.CurrentGameMode = GameMode.Normal;
            PlayModeController.isWinner = false;
            ReplayController.useRemoteGhost = false;
            GameManager.gameIsPaused = false;
            GameTime.TimeScale = 1f;
            Catalogue.Current = null;
            await Cloud.DisposeAsync();
        }
    }
}
