using Rollway.Ball.Bot;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Marble;

/// <summary>Steering into a kerb glances the marble along it: it keeps rolling on at a good pace, and
/// a driver who clips every kerb still finishes.</summary>
[Collection(WorldCollection.Name)]
public sealed class KerbTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rollway-kerb-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static (string Assets, Catalogue Catalogue, List<string> Kerbed) Shipped()
    {
        var assets = CatalogueFixture.ShippedAssets;
        var load = Catalogue.Load(assets);
        Assert.True(load.Ok, load.Message);
        var kerbed = load.Catalogue!.levels.levels.Select(l => l.id)
            .Where(id => BotRunner.CourseOf(assets, id) is { } f && f.pieces.Any(p => p.kerb > 0f)).ToList();
        Assert.True(kerbed.Count >= 8, $"only {kerbed.Count} kerbed courses");
        return (assets, load.Catalogue, kerbed);
    }

    private string Fresh()
    {
        var dir = Path.Combine(_root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_key_held_into_the_kerb_for_ten_seconds_keeps_the_marble_rolling_on_above_half_its_minimum_speed()
    {
        // Regression: the marble reached the kerb in under a second, slowed from 19 to about 0.6 m/s
        // and circled there until the key was let go.
        var (assets, catalogue, kerbed) = Shipped();
        var failures = new List<string>();
        foreach (var level in kerbed)
            foreach (var key in new[] { Key.A, Key.D })
            {
                var r = HeldKeyRun.Play(assets, catalogue, level, key, 10f, Fresh());
                // Every course starts on a kerbed stretch long enough to show a pin.
                if (r.OnGround < 2f) failures.Add($"{level} {key}: left the road after {r.OnGround:0.0} s ({r.Outcome})");
                else if (!(r.Slowest > r.MinSpeed / 2f)) failures.Add($"{level} {key}: {r.Slowest:0.0} m/s in the second from {r.At:0.0} s");
            }
        Assert.Empty(failures);
    }

    [Fact]
    public void A_bot_that_clips_every_kerb_once_still_finishes_every_kerbed_course()
    {
        var (assets, catalogue, kerbed) = Shipped();
        var failures = new List<string>();
        foreach (var level in kerbed)
        {
            var clipper = new KerbClipper(BotRunner.CourseOf(assets, level)!);
            var r = BotRunner.Play(assets, catalogue, level, BotSkill.Starter, Fresh(), steer: clipper.Steer);
            if (clipper.Planned == 0) failures.Add($"{level}: no kerb to clip");
            else if (!r.Finished || clipper.Clipped < clipper.Planned)
                failures.Add($"{level}: {r.Outcome} at {r.Time:0.00} s after clipping {clipper.Clipped} of {clipper.Planned} kerbs");
        }
        Assert.Empty(failures);
    }
}
