/*
 * Covers how a course looks and what it tells the player: its style, the camera's place, the cause
 * of a death, hint cards and the ghost switch. Simple geometry is tested on its own with plain
 * numbers, while the rest runs in a LevelWorld, which plays a level headless. A callback given to
 * LevelWorld changes the course or the user before the level starts, and the test then runs frames
 * until something visible happens. Hints and their seen marks live in the preferences, so they
 * outlast a scene load.
 */
using System.Numerics;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Scenes;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Gameplay;

[Collection(WorldCollection.Name)]
public sealed class CourseLookTests
{
    [Fact]
    public void Neighbouring_courses_of_a_season_never_share_a_style_and_a_named_style_wins()
    {
        // Sorted by number and not by name, because as text Level10 would come before Level2 and
        // the wrong courses would be compared as neighbours.
        var files = Directory.GetFiles(Path.Combine(CatalogueFixture.ShippedAssets, "levels"), "Level*.json")
            .Select(p => { Assert.True(LevelFiles.TryRead(p, out var f, out var error), error); return f!; })
            .OrderBy(f => CourseStyles.NumberOf(f.id)).ToList();
        for (int i = 1; i < files.Count; i++)
        {
            // Only neighbours within one season are compared; across a season's border the same
            // style name would be no clash.
            if (files[i].season != files[i - 1].season) continue;
            Assert.NotEqual(SeasonLook.ForCourse(files[i - 1]).Style, SeasonLook.ForCourse(files[i]).Style);
        }
        var named = LevelWorld.StraightCourse("Level1");
        // The name is written in lower case here and comes back as "Autumn", so the lookup does
        // not depend on case.
        named.style = "autumn";
        var autumn = SeasonLook.ForCourse(named);
        Assert.Equal("Autumn", autumn.Style);
        Assert.NotEqual(SeasonLook.Forest.KerbA, autumn.KerbA);
        // The season's own look is left as it was.
        Assert.Equal("", SeasonLook.Forest.Style);
    }

    /// <summary>
    /// An id without a number, or with the number 0, counts as 1, so course numbers start at 1.
    /// </summary>
    [Theory]
    [InlineData("Level7", 7)]
    [InlineData("Level24", 24)]
    [InlineData("Gallery", 1)]
    [InlineData("Level0", 1)]
    public void A_course_number_comes_from_its_id(string id, int number) => Assert.Equal(number, CourseStyles.NumberOf(id));

    // An island of radius 2 from y = -2 to y = 1 at the origin.
    private static readonly SceneryBlock Island = new(Vector3.Zero, 2f, -2f, 1f);

    /// <summary>
    /// The share is how far along the line the entry lies, from 0 to 1. From x = -10 to 10 the side
    /// is met at -2, which is 8 / 20 = 0.4; from y = 5 to -5 the top at 1 is met after 4 / 10 =
    /// 0.4. Null means the line never enters.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0f, 10f, 0f, 0.4f)]     // straight through the side
    [InlineData(0f, 5f, 0f, -5f, 0.4f)]       // down through the top
    [InlineData(-10f, 3f, 10f, 3f, null)]     // above it
    [InlineData(-10f, 0f, -3f, 0f, null)]     // stops short
    [InlineData(0f, 0f, 10f, 0f, 0f)]         // starts inside
    public void The_camera_line_finds_where_it_enters_an_island(float x0, float y0, float x1, float y1, float? share)
    {
        var t = Island.Enters(new Vector3(x0, y0, 0), new Vector3(x1, y1, 0));
        if (share is null) Assert.Null(t);
        else Assert.Equal(share.Value, t!.Value, 3);
    }

    [Fact]
    public void A_camera_in_an_island_is_pulled_in_towards_the_marble()
    {
        using var w = new LevelWorld();
        var cam = GameObject.FindAll<CamControl>().First(c => c.IsActiveAndEnabled);
        var marble = cam.Target!.Position;
        // The position is taken before the island exists and serves both as its centre and as the
        // distance to beat.
        var behind = cam.Transform.Position;
        var info = LevelInfo.Current!;
        // An island right where the camera stands.
        info.sceneryBlocks.Add(new SceneryBlock(behind, 1.5f, behind.Y - 3f, behind.Y + 3f));
        // The camera keeps its blocks in a private field, so the list with the new island is
        // handed over by reflection; adding it to the level's list alone might not reach the
        // camera.
        typeof(CamControl).GetField("_blocks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(cam, info.sceneryBlocks);
        w.Host.Frame();
        var now = cam.Transform.Position;
        Assert.True(Vector3.Distance(now, marble) < Vector3.Distance(behind, marble) - 1f);
        // Moving closer is not enough: the line from the marble to the camera must no longer enter
        // the island.
        Assert.Null(info.sceneryBlocks[^1].Enters(marble, now));
    }

    [Fact]
    public void After_the_finish_the_camera_looks_back_at_the_marble_from_beyond_the_line()
    {
        using var w = new LevelWorld();
        var body = BallController.Instance!.GetComponent<Rigidbody>()!;
        // The body turning kinematic is the sign that the run is over and the marble is held
        // still.
        Assert.True(w.Host.RunUntil(() => body.IsKinematic, 60f));
        var cam = GameObject.FindAll<CamControl>().First(c => c.IsActiveAndEnabled);
        // The camera needs time to travel to its new place, so its position is read 180 frames
        // later.
        w.Host.Frames(180);
        var marble = body.Transform.Position;
        // The straight course runs towards -Z.
        Assert.True(cam.Transform.Position.Z < marble.Z - 6f, $"camera at {cam.Transform.Position}, marble at {marble}");
        // A dot product above 0.7 means the view points within about 45° of the marble.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(marble - cam.Transform.Position)) > 0.7f);
    }

    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(30f, 12f)]
    [InlineData(-40f, -12f)]
    public void The_cameras_lead_stays_within_its_limit(float leadDegrees, float expectedDegrees)
    {
        var real = -Vector3.UnitZ;
        var lead = Vector3.Transform(real, Quaternion.CreateFromAxisAngle(Vector3.UnitY, leadDegrees * MathX.Deg2Rad));
        // A lead inside 12° passes unchanged, and a larger one is cut to 12° on its own side: 30
        // becomes 12, -40 becomes -12.
        var held = SetCamTergetPos.LimitAngle(real, lead, 12f * MathX.Deg2Rad);
        // Turning -Z by an angle about Y gives x = -sin and z = -cos, so both signs are flipped to
        // get the same signed angle back.
        float signed = MathF.Atan2(-held.X, -held.Z) * MathX.Rad2Deg;
        Assert.Equal(expectedDegrees, signed, 2);
    }

    [Fact]
    public void Rolling_onto_a_deadly_lane_names_deadly_ground_and_a_fall_names_the_fall()
    {
        var course = LevelWorld.StraightCourse("Level1");
        // The road ends 20 units ahead; a deadly lane carries on from there.
        course.pieces[0].points = course.pieces[0].points!.Take(11).ToList();
        // The lane's points run from z = -20 to -98 at the road's height of 40, so it begins
        // exactly at the road's last point and the marble rolls on without a drop.
        course.pieces.Add(new CoursePiece
        {
            shape = "strip", layer = "deadly", material = "hazard", width = 12, thickness = 0.6f,
            points = Enumerable.Range(10, 40).Select(i => new[] { 0f, 40f, -2f * i }).ToList(),
        });
        // Registering under the same id in the callback puts this course in place of the shipped
        // Level1 before it is loaded.
        using (var w = new LevelWorld(x => LevelScenes.Register("Level1", course, x.Levels)))
        {
            w.RunUntilClock(0.1f);
            // The darkened screen marks the death, and the cause text is read only once it is up.
            Assert.True(w.Host.RunUntil(() => w.Run.darkenScreen!.ActiveSelf, 20f));
            Assert.Equal(GameManager.DeadlyGroundText, w.Run.deathCause!.Text);
        }

        // The same shortened road without a lane: the marble rolls off the end, so the other text
        // must appear.
        var gap = LevelWorld.StraightCourse("Level1");
        gap.pieces[0].points = gap.pieces[0].points!.Take(11).ToList();
        using (var w = new LevelWorld(x => LevelScenes.Register("Level1", gap, x.Levels)))
        {
            w.RunUntilClock(0.1f);
            Assert.True(w.Host.RunUntil(() => w.Run.darkenScreen!.ActiveSelf, 20f));
            Assert.Equal(GameManager.FellText, w.Run.deathCause!.Text);
        }
    }

    [Fact]
    public void Each_hint_card_shows_once_when_its_thing_is_near_and_is_remembered()
    {
        var course = LevelWorld.StraightCourse("Level1");
        course.pieces.Add(new CoursePiece { shape = "ramp", position = new[] { 0f, 40f, -80f }, size = new[] { 4f, 1f, 6f } });
        using var w = new LevelWorld(x => LevelScenes.Register("Level1", course, x.Levels));
        var cards = GameObject.FindFirst<HintCards>()!;
        var card = cards.group!.GameObject;
        var seen = new List<string>();
        // Stops as soon as two titles were seen or the run clock passes 12; the 30 is the host's
        // own limit, and reaching it fails the test.
        Assert.True(w.Host.RunUntil(() =>
        {
            // A card stays up for many frames, so a title is noted only the first time; the list
            // then keeps the order of appearance.
            if (card.ActiveSelf && !seen.Contains(cards.title!.Text)) seen.Add(cards.title.Text);
            return seen.Count == 2 || w.Run.elapsedTime > 12f;
        }, 30f));
        Assert.Equal(["STEER", "RAMP AHEAD"], seen);
        Assert.Equal(1, Preferences.GetInt(HintCards.ControlsKey));
        Assert.Equal(1, Preferences.GetInt(HintCards.RampKey));
        Assert.Equal(0, Preferences.GetInt(HintCards.DeadlyKey)); // this course has no deadly lane

        w.Host.LoadScene("Level1");
        // On the second load nothing is left to show: both cards seen are remembered, and the
        // deadly one has no lane here to announce.
        Assert.Empty(GameObject.FindFirst<HintCards>()!.pending);
    }

    [Fact]
    public void The_hide_ghost_switch_shows_only_with_a_best_run_to_race()
    {
        using (var w = new LevelWorld())
        {
            w.Host.Frames(2);
            Assert.False(FindPanel().ActiveSelf);
        }
        // The best time is set before the level starts, since the panel is decided while the level
        // is being set up.
        using (var w = new LevelWorld(x => x.App.currentUser.LevelsHighscores!["Level1"] = 30f))
        {
            w.Host.Frames(2);
            Assert.True(FindPanel().ActiveSelf);
        }
    }

    /// <summary>
    /// Looked up afresh at each call, because each LevelWorld builds its own panel.
    /// </summary>
    private static GameObject FindPanel() =>
        GameObject.FindFirst<GhostPanelSwitch>()!.panel!;
}
