/*
 * Checks the level tiles of the main menu against the player's profile. WithStars fills the
 * profile before the menu is built, and the tests then find tiles with MenuWorld.Tile and read
 * their lock, caption, badge and colour. One test changes the profile afterwards and announces it,
 * to see the pages follow. The last clicks tiles with the scripted mouse and goes through the
 * loading screen into a level.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Menu;
using Rollway.UI;

namespace Rollway.Tests.Menu;

[Collection(WorldCollection.Name)]
public sealed class LevelSelectTests
{
    /// <summary>
    /// The callback runs before the menu scene loads, so the tiles are built from these stars and
    /// times. Without best times the dictionary is empty, not null.
    /// </summary>
    private static MenuWorld WithStars(int forest, int halloween, Dictionary<string, float>? best = null) => new(w =>
    {
        var user = w.App.currentUser;
        user.LevelStars = new() { ["Forest"] = forest, ["Halloween"] = halloween };
        user.LevelsHighscores = best ?? new();
    });

    [Theory]
    [InlineData("Level2", 2, 0, false)] // exactly enough
    [InlineData("Level3", 4, 0, true)]  // one short
    [InlineData("Level5", 10, 4, true)] // a new season counts its own stars
    [InlineData("Level5", 0, 5, false)]
    [InlineData("Level4", 0, 0, false)] // needs none
    public void A_level_opens_with_its_own_seasons_stars(string id, int forest, int halloween, bool locked)
    {
        using var w = WithStars(forest, halloween);
        var tile = w.Tile(id);
        var level = w.Levels.GetLevelById(id)!;
        Assert.Equal(locked, tile.lockMark!.ActiveSelf);
        // A locked tile shows the stars it needs instead of its name. With 4 Forest stars, Level3
        // needs 5 and reads "5"; with 10 Forest but 4 Halloween stars, Level5 stays locked, since
        // it counts only Halloween's.
        Assert.Equal(locked ? level.numbStarsToUnlock.ToString() : level.name, tile.caption!.Text);
        Assert.Equal(locked, tile.captionStar!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, -1, "None")]  // no best time: no badge, no colour
    [InlineData(10f, 3, "10.00")]
    [InlineData(20f, 2, "20.00")]
    [InlineData(30f, 1, "30.00")]
    [InlineData(40f, 0, "40.00")] // finished without a star
    public void The_best_time_gives_the_badge_and_the_colour(float best, int badge, string time)
    {
        using var w = WithStars(0, 0, new() { ["Level1"] = best });
        var tile = w.Tile("Level1");
        // -1 means no badge is shown, as for a best time of 0, while 0 is the badge for a level
        // finished without a star.
        Assert.Equal(badge, tile.ShownBadge);
        var lists = w.Menu.levelLoader!;
        // Badges 0 and -1 both fall to the last arm, so such a tile keeps the plain panel colour.
        var expected = badge switch { 3 => lists.goldColor, 2 => lists.silverColor, 1 => lists.bronzeColor, _ => Rollway.Engine.UI.Theme.Default.PanelRaised };
        Assert.Equal(expected, tile.background!.Color);
        // The time is read from the level's other tile, in the leaderboard list, which is a
        // separate object built from the same profile.
        Assert.Equal(time, w.Tile("Level1", leaderBoard: true).bestTime!.Text);
    }

    [Fact]
    public void The_pages_show_each_seasons_total_and_follow_the_profile()
    {
        using var w = WithStars(1, 3);
        var pages = w.Menu.levelLoader!.pagesHolder!;
        w.Host.Frames(2);
        Assert.Equal(2, pages.PageCount);
        Assert.True(w.Tile("Level2").lockMark!.ActiveSelf);

        // Changing the dictionary tells nobody. The tile updates only after the announcement
        // below, when 2 stars just meet what Level2 needs.
        w.App.currentUser.LevelStars!["Forest"] = 2;
        w.App.AddStars(0); // announces the changed profile
        w.Host.Frames(2);
        Assert.False(w.Tile("Level2").lockMark!.ActiveSelf);
        Assert.Equal(2, pages.PageCount);
        // The page dots must still number two after the refresh, so none from before it may stay
        // behind.
        Assert.Equal(2, pages.Pagination!.Transform.ChildCount);
        var totals = pages.Pages().Select(p => p.GetComponent<PageHandler>()!.starsText!.Text).ToArray();
        Assert.Equal(new[] { "2", "3" }, totals);
    }

    [Fact]
    public void A_locked_level_shakes_its_lock_and_an_open_one_loads_behind_the_loading_screen()
    {
        using var w = WithStars(0, 0);
        w.Host.RunFor(0.6f); // the cover of the first load is down
        w.Menu.OpenLevelSelectMenu(false);
        w.Host.Frames(2);
        var locked = w.Tile("Level2");
        // Click moves the mouse to the tile's place on screen, which is why frames run after the
        // menu opens.
        w.Click(locked.button!);
        Assert.Equal(Rollway.Engine.Tweens.AnimationStates.LockedLevel, locked.lockMark!.GetComponent<Rollway.Engine.Tweens.StateAnimator>()!.CurrentState);
        Assert.Equal(MenuManager.SceneName, Engine.Scenes.ActiveName);
        Assert.Null(SceneLoader.Active);

        w.Click(w.Tile("Level1").button!);
        Assert.NotNull(SceneLoader.Active);
        // Stage 1 is what the next menu start reads to open the level select, so leaving the level
        // leads back here.
        Assert.Equal(1, MenuManager.menuStageSelect);
        Assert.True(w.Host.RunUntil(() => Engine.Scenes.ActiveName == "Level1", 2f));
        w.Host.Frame();
        Assert.True(Rollway.Gameplay.GameManager.gameIsPaused); // held under the cover
        // The scene becomes active before the cover goes. The level stays paused until then, and
        // the pause must end with it.
        Assert.True(w.Host.RunUntil(() => SceneLoader.Active is null, 3f));
        Assert.False(Rollway.Gameplay.GameManager.gameIsPaused);
        Assert.Equal(1f, GameTime.TimeScale);
    }
}
