/*
 * Drives ApplicationManager frame by frame in a headless world to check how it loads, merges,
 * saves and announces the player's profile, and when it shows an interstitial. Tests build the
 * component with Create, put fakes into its ads and cloud fields where needed, and pump frames
 * through world.Host. The device copy is already read when Create returns, so a test that needs
 * one writes it first. A cloud profile passes through two frames: the first merges it, the second
 * saves and announces it. xUnit makes a new instance of the class for each test, so the world is
 * fresh, but static event handlers must be removed by the test that added them.
 */
using System.Text;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.Tests.Backend;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the tests work on
/// static state such as SaveStore, ApplicationManager.Instance and the registered scenes.
/// </summary>
[Collection(WorldCollection.Name)]
public class ApplicationManagerTests : IDisposable
{
    /// <summary>
    /// Starts with an ad loaded, so a test has to clear the flag to act out an empty slot; showing
    /// an ad only counts and leaves the flag as it is.
    /// </summary>
    sealed class FakeAds : IInterstitialAds
    {
        public bool loaded = true;
        public int shown;
        public bool IsInterstitialLoaded => loaded;
        public void ShowInterstitialAd() => shown++;
    }

    /// <summary>
    /// Keeps each call as text with its arguments, so one comparison checks which calls came, in
    /// what order and with what values. PlayerName starts empty, which stands for a player who has
    /// no name yet.
    /// </summary>
    sealed class FakeCloud : IProfileCloud
    {
        public string PlayerName { get; set; } = "";
        public readonly List<string> calls = new();
        public void GetUserData() => calls.Add("GetUserData");
        public void SetDisableAds(bool disableAds) => calls.Add($"SetDisableAds {disableAds}");
        public void SavePlayerName(string? oldName, string newName) => calls.Add($"SavePlayerName {oldName} -> {newName}");
    }

    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    static ApplicationManager Create() => new GameObject("App").AddComponent<ApplicationManager>();

    /// <summary>
    /// Writes raw bytes past the serializer, so that malformed content can be stored too. The
    /// folder is made first because File.WriteAllBytes does not create it.
    /// </summary>
    void WriteDeviceCopy(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(world.PathOf("User"))!);
        File.WriteAllBytes(world.PathOf("User"), bytes);
    }

    static void AssertStarter(User user)
    {
        Assert.Null(user.userId);
        Assert.Null(user.userName);
        Assert.False(user.diasbleAds);
        Assert.Equal(100, user.stars);
        // Two items held three times and ten held once make up these twelve, so an item beyond
        // those named below would fail the count.
        Assert.Equal(12, user.items!.Count);
        Assert.Equal(3, user.items["Item40"]);
        Assert.Equal(3, user.items["Item43"]);
        Assert.All(new[] { "Item0", "Item8", "Item12", "Item14", "Item17", "Item18", "Item19", "Item20", "Item21", "Item22" },
            id => Assert.Equal(1, user.items[id]));
        Assert.Empty(user.LevelsHighscores!);
        Assert.Empty(user.LevelStars!);
        Assert.Empty(user.UserFriends!);
        Assert.Empty(user.PowerUps!);
        Assert.Empty(user.CompletedQuests!);
        Assert.Equal((0, 0), (user.totalExp, user.levelPoints));
    }

    [Fact]
    public void Without_a_device_copy_the_player_starts_with_the_starter_profile()
    {
        var app = Create();
        AssertStarter(app.currentUser);
        Assert.True(app.useAds);
        // Falling back to the starter profile writes nothing by itself; the file appears only with
        // a save.
        Assert.False(SaveStore.Exists("User"));
    }

    /// <summary>
    /// Syntax errors are only some of the cases: a null for the number is valid JSON that stars
    /// cannot hold, and the JSON null parses without giving a profile. Loading has to turn all of
    /// them down alike.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableCopies => new()
    {
        { "not JSON", [0x00, 0xFF, 0x13, 0x37] },
        { "cut short", Encoding.UTF8.GetBytes("""{"userId":"u1","stars":""") },
        { "a null number", Encoding.UTF8.GetBytes("""{"userId":"u1","stars":null}""") },
        { "the JSON null", Encoding.UTF8.GetBytes("null") },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(UnreadableCopies))]
    public void An_unreadable_device_copy_gives_the_starter_profile_and_is_kept_aside(string why, byte[] bytes)
    {
        WriteDeviceCopy(bytes);

        var app = Create();
        // Frames after the load give the component time to save, so the check for a missing "User"
        // below also shows that no starter copy was written in its place.
        world.Host.Frames(2);

        AssertStarter(app.currentUser);
        Assert.False(SaveStore.Exists("User"), why);
        Assert.Equal(bytes, File.ReadAllBytes(world.PathOf("User.bad")));
    }

    [Fact]
    public void The_device_copy_gives_back_every_member_as_saved_including_absent_maps()
    {
        // The values are picked to expose a lossy load: Item40 at 0 differs from the starter's 3,
        // 0.1f + 0.2f needs an exact float round trip, and the null maps must not come back empty.
        var saved = new User
        {
            userId = "u1",
            userName = "Ann",
            diasbleAds = true,
            LevelsHighscores = new() { ["Level1"] = 23.45f, ["Level2"] = 0.1f + 0.2f },
            PowerUps = null,
            items = new() { ["Item40"] = 0 },
            LevelStars = new() { ["Forest"] = 5 },
            stars = 321,
            UserFriends = new() { ["u2"] = "Bob" },
            totalExp = 1234,
            levelPoints = 2,
            CompletedQuests = null,
        };
        SaveStore.Save("User", saved, DeviceProfileSerializer.Instance);

        var app = Create();
        // Strict comparison also rejects additional entries, so starter items mixed into the saved
        // ones would fail here.
        Assert.Equivalent(saved, app.currentUser, strict: true);
        Assert.False(app.useAds);

        // Saved again and read by a fresh game: still the same, absent maps still absent.
        app.SaveCurrentUser();
        var back = DeviceProfileSerializer.Instance.Deserialize(File.ReadAllBytes(world.PathOf("User")));
        Assert.Equivalent(saved, back, strict: true);
        Assert.Null(back.PowerUps);
        Assert.Null(back.CompletedQuests);
    }

    [Fact]
    public void A_device_copy_without_season_stars_or_friends_gets_them_empty()
    {
        // Only the season stars and friends are filled in when missing; items stays null, so code
        // reading a loaded profile cannot count on that map.
        SaveStore.Save("User", new User { userId = "u1", stars = 5 }, DeviceProfileSerializer.Instance);
        var app = Create();
        Assert.Equal(5, app.currentUser.stars);
        Assert.Empty(app.currentUser.LevelStars!);
        Assert.Empty(app.currentUser.UserFriends!);
        Assert.Null(app.currentUser.items);
    }

    [Fact]
    public void Interstitials_follow_every_third_run_end_for_which_one_is_loaded()
    {
        var app = Create();
        var ads = new FakeAds();
        app.ads = ads;
        world.Host.Frame();
        Assert.Equal(3, app.showAdsNumb);

        var due = new List<bool>();
        // The question is asked before the frame because the frame that shows the ad also sets the
        // count back to 0. Counts 1, 2 and 3 answer false, false and true.
        for (int i = 0; i < 3; i++)
        {
            app.deathScreenCounter++;
            due.Add(app.AddMustShow());
            world.Host.Frame();
        }
        Assert.Equal([false, false, true], due);
        Assert.Equal(1, ads.shown);
        Assert.Equal(0, app.deathScreenCounter);

        // None loaded at the third: the count runs on and the sixth is tried.
        ads.loaded = false;
        // With nothing loaded at 3, the count is not reset.
        for (int i = 0; i < 3; i++) { app.deathScreenCounter++; world.Host.Frame(); }
        Assert.Equal(3, app.deathScreenCounter);
        ads.loaded = true;
        // Counts 4 and 5 are no multiples of 3, so nothing is shown although an ad is loaded
        // again; 6 is one, which brings the second ad and the reset.
        for (int i = 0; i < 2; i++) { app.deathScreenCounter++; world.Host.Frame(); }
        Assert.Equal(5, app.deathScreenCounter);
        app.deathScreenCounter++;
        world.Host.Frame();
        Assert.Equal((0, 2), (app.deathScreenCounter, ads.shown));
    }

    [Fact]
    public void No_interstitial_is_due_with_a_zero_frequency_with_ads_removed_or_none_loaded()
    {
        var app = Create();
        world.Host.Frame();
        // A count of 3 would be due at a frequency of 3. Each step below changes one condition
        // from such a state, so each refusal has a single cause.
        app.deathScreenCounter = 3;
        Assert.False(app.AddMustShow()); // nothing loaded until the ads controller hands itself over

        app.ads = new FakeAds();
        Assert.True(app.AddMustShow());
        // A zero frequency has to be answered before any division by it, since an integer
        // remainder by zero throws.
        app.showAdsNumb = 0;
        Assert.False(app.AddMustShow());
        app.showAdsNumb = 3;
        // Zero is a multiple of 3 as well, yet no run has ended, so nothing is due.
        app.deathScreenCounter = 0;
        Assert.False(app.AddMustShow());

        app.deathScreenCounter = 3;
        app.DisableAds();
        Assert.False(app.AddMustShow());
    }

    [Fact]
    public void A_cloud_profile_is_merged_next_frame_then_saved_and_announced()
    {
        var app = Create();
        var cloud = new FakeCloud { PlayerName = "Ann" };
        app.cloud = cloud;
        app.levelsDB = new LevelsDB { levels = [new Level { id = "Level1", secondsFor3Stars = 10f, secondsFor2Stars = 20f, secondsFor1Star = 30f }] };
        // 25 seconds misses the 20 for two stars but is within the 30 for one, hence the single
        // star submitted after the merge.
        app.currentUser.LevelsHighscores!["Level1"] = 25f;
        int announced = 0;
        UpdateUserAction onUpdate = () => announced++;
        ApplicationManager.OnUpdateUserAction += onUpdate;
        try
        {
            world.Host.Frame();
            // The handover only stores the profile and raises compareUser. It brings no
            // highscores, so the 25 seconds found in the saved copy at the end must come from the
            // local profile.
            app.UpdateCurrentUser(new User { userId = "u1", userName = "Guest-1234", stars = 7 });
            Assert.True(app.compareUser);

            world.Host.Frame(); // merge
            Assert.False(app.compareUser);
            Assert.True(app.updateText);
            Assert.Equal("u1", app.currentUser.userId);
            // The cloud's 7 replaces the starter's 100; the two are not added up.
            Assert.Equal(7, app.currentUser.stars);
            Assert.Equal([1], app.pending.SubmitLevelStars);
            Assert.Equal(["SavePlayerName Guest-1234 -> Ann"], cloud.calls);
            Assert.Equal(0, announced);
            Assert.False(SaveStore.Exists("User"));

            world.Host.Frame(); // save and announce
            Assert.False(app.updateText);
            Assert.Equal(1, announced);
            var saved = DeviceProfileSerializer.Instance.Deserialize(File.ReadAllBytes(world.PathOf("User")));
            Assert.Equal("u1", saved.userId);
            Assert.Equal(25f, saved.LevelsHighscores!["Level1"]);
        }
        finally
        {
            // The event is static, so a handler left behind would go on counting in later tests.
            ApplicationManager.OnUpdateUserAction -= onUpdate;
        }
    }

    [Fact]
    public async Task A_second_profile_handed_over_before_the_merge_replaces_the_first()
    {
        var app = Create();
        world.Host.Frame();
        var first = new User { userId = "u1", stars = 1 };
        var second = new User { userId = "u1", stars = 2 };
        // Handed over from a worker thread, but awaited, so the order of the two profiles is
        // certain.
        await Task.Run(() => app.UpdateCurrentUser(first));
        await Task.Run(() => app.UpdateCurrentUser(second));
        Assert.Same(second, app.tempUser);

        world.Host.Frame();
        Assert.Same(second, app.currentUser);
        // Further frames would show the first profile if it had been queued rather than replaced.
        world.Host.Frames(3);
        Assert.Same(second, app.currentUser);
    }

    [Fact]
    public void Profiles_handed_over_from_many_threads_are_never_lost_half_way()
    {
        var app = Create();
        world.Host.Frame();
        var last = new User { userId = "last" };
        var workers = Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            // These profiles carry no items, so the check in the loop below would catch one made
            // current before its merge had filled them in.
            for (int n = 0; n < 200; n++) app.UpdateCurrentUser(new User { userId = $"w{i}", stars = n });
        })).ToArray();
        while (!workers.All(t => t.IsCompleted))
        {
            world.Host.Frame();
            Assert.NotNull(app.currentUser.items); // every merged profile is complete
        }
        // Handed over once the workers have finished, so nothing can replace it and the outcome
        // does not depend on timing.
        app.UpdateCurrentUser(last);
        world.Host.Frame();
        Assert.Same(last, app.currentUser);
    }

    [Fact]
    public void A_stored_profile_with_ads_removed_turns_ads_off_and_writes_the_flag()
    {
        var app = Create();
        var cloud = new FakeCloud();
        app.cloud = cloud;
        var button = new GameObject("AdsButton");
        app.adsBtn = button;
        world.Host.Frame();
        // The button follows the ads setting when this is called, so the test calls it again after
        // the profile has changed.
        app.CheckAdsBtn();
        Assert.True(button.ActiveSelf);

        app.UpdateCurrentUser(new User { userId = "u1", diasbleAds = true });
        world.Host.Frames(2);

        Assert.False(app.useAds);
        Assert.Contains("SetDisableAds True", cloud.calls);
        // No name yet: the stored profile is not renamed to an empty name.
        Assert.DoesNotContain(cloud.calls, c => c.StartsWith("SavePlayerName"));
        app.CheckAdsBtn();
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void DisableAds_saves_the_device_copy_and_AddStars_announces_a_local_change()
    {
        var app = Create();
        world.Host.Frame();
        app.DisableAds();
        // Read without a frame in between: DisableAds has to save before it returns.
        var saved = DeviceProfileSerializer.Instance.Deserialize(File.ReadAllBytes(world.PathOf("User")));
        Assert.True(saved.diasbleAds);

        int announced = 0;
        UpdateUserAction onUpdate = () => announced++;
        // Subscribed ahead of the counting handler, so a count of 1 shows that a throwing handler
        // neither stops the later ones nor fails AddStars.
        UpdateUserAction broken = () => throw new InvalidOperationException("screen gone");
        ApplicationManager.OnUpdateUserAction += broken;
        ApplicationManager.OnUpdateUserAction += onUpdate;
        try
        {
            app.AddStars(25);
        }
        finally
        {
            ApplicationManager.OnUpdateUserAction -= broken;
            ApplicationManager.OnUpdateUserAction -= onUpdate;
        }
        Assert.Equal(125, app.currentUser.stars);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void The_application_state_survives_scene_loads_and_a_second_copy_removes_itself()
    {
        // Both scenes create their own copy, so loading B brings a second one beside the survivor
        // from A.
        Engine.Scenes.Register("A", () => Create());
        Engine.Scenes.Register("B", () => Create());
        world.Host.LoadScene("A");
        var first = ApplicationManager.Instance;
        Assert.NotNull(first);
        first!.deathScreenCounter = 2;

        world.Host.LoadScene("B");
        world.Host.Frame();
        Assert.Same(first, ApplicationManager.Instance);
        Assert.Single(GameObject.FindAll<ApplicationManager>());
        // The count set before the second load proves that the older copy, with its state, is the
        // one kept.
        Assert.Equal(2, first.deathScreenCounter);
    }
}
