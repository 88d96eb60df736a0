using System.Diagnostics;
using System.Security.Cryptography;
using Rollway.Ball.Bot;
using Rollway.Progression;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Marble;

/// <summary>The same course, power-ups and input give the same run file, byte for byte, however
/// often and in whichever process it is played.</summary>
[Collection(WorldCollection.Name)]
public class RepeatRunTests
{
    // A flat course with kerbs, one with kickers and gaps, and the night spiral.
    private static readonly string[] Courses = ["Level1", "Level3", "Level17"];

    // The stick the bot tool's "repeat" command holds: weaving on a fixed clock.
    private static float Weave(long frame) => 0.7f * MathF.Sin(frame * 0.045f) + (frame / 90 % 5 == 0 ? 0.3f : 0f);

    private static byte[] Play(Catalogue catalogue, string level, Func<long, float> script) => PlayRun(catalogue, level, script, watched: false).RunFile;

    private static BotResult PlayRun(Catalogue catalogue, string level, Func<long, float>? script, bool watched)
    {
        var data = Path.Combine(Path.GetTempPath(), "rollway-repeat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        long frame = 0;
        try
        {
            var r = BotRunner.Play(CatalogueFixture.ShippedAssets, catalogue, level, BotSkill.Starter, data, maxSeconds: 60f,
                steer: script is null ? null : (_, _) => script(frame++), watched: watched);
            Assert.True(r.RunFile.Length > 0, $"{level}: nothing recorded ({r.Outcome})");
            return r;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static Catalogue Shipped()
    {
        var load = Catalogue.Load(CatalogueFixture.ShippedAssets);
        Assert.True(load.Ok, load.Message);
        return load.Catalogue!;
    }

    [Fact]
    public void Three_repeats_on_three_courses_give_the_same_bytes_here_and_in_a_second_process()
    {
        // Regression: one no-input run of Level1 took 72.08, 75.42 and 78.78 s in one process, as the
        // physics solved its contacts in an order that changed from run to run.
        var catalogue = Shipped();
        var digests = new List<string>();
        foreach (var level in Courses)
        {
            var first = Play(catalogue, level, Weave);
            for (int i = 0; i < 2; i++) Assert.Equal(first, Play(catalogue, level, Weave));
            var idle = Play(catalogue, level, _ => 0f);
            Assert.Equal(idle, Play(catalogue, level, _ => 0f));
            digests.Add($"{level} weave {Convert.ToHexString(SHA256.HashData(first))}");
            digests.Add($"{level} none {Convert.ToHexString(SHA256.HashData(idle))}");
        }

        var other = RunBotTool(["repeat", .. Courses, "1", "--assets", CatalogueFixture.ShippedAssets]);
        Assert.Equal(digests, other.Select(line => string.Join(' ', line.Split(' ').Take(3))));
    }

    [Fact]
    public void A_run_nobody_watches_ends_as_a_watched_one_does()
    {
        // Guards the headless shortcuts (no interface layout for an idle pointer, cameras, clock text
        // and trail left alone): they must not change the run by a single byte.
        var catalogue = Shipped();
        foreach (var level in Courses)
            foreach (var script in new Func<long, float>?[] { null, Weave })
            {
                var watched = PlayRun(catalogue, level, script, watched: true);
                var unwatched = PlayRun(catalogue, level, script, watched: false);
                Assert.Equal((watched.Outcome, watched.Time, watched.Frames), (unwatched.Outcome, unwatched.Time, unwatched.Frames));
                Assert.Equal(watched.RunFile, unwatched.RunFile);
            }
    }

    /// <summary>Runs the bot tool built beside the tests (same configuration) and returns its output lines.</summary>
    private static List<string> RunBotTool(string[] args)
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = bin.Name;
        var configuration = bin.Parent!.Name;
        var root = bin.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var tool = Path.Combine(root, "tools", "Rollway.Bot", "bin", configuration, framework, "Rollway.Bot.dll");
        Assert.True(File.Exists(tool), $"the bot tool is not built at {tool}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(tool);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"bot tool exited with {process.ExitCode}: {error.Result}");
        return lines;
    }
}
