/*
 * Carries out the bot tool's commands: playing levels, leaving a ghost, comparing repeated runs,
 * testing kerbs, setting star times, and recording or packing seed runs. Each command returns 0
 * for success, 1 when a level or file failed, and 2 when its arguments can't be used. Runs go
 * through BotRunner, directly or by way of helpers such as StarTable, mostly in a fresh folder so
 * that they can't affect each other. Record and Pack share the seed folder: Record writes the runs
 * and their index, and Pack works from that index.
 */
using Rollway.Ball.Bot;
using Rollway.Cloud.Seeding;
using Rollway.Progression;

namespace Rollway.BotTool;

internal static class Commands
{
    /// <summary>A fresh player folder for each run, so no run sees another's best time or ghost.</summary>
    internal static string FreshFolder(string work)
    {
        var dir = Path.Combine(work, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Names that were asked for are passed on without a look in the catalogue; an empty list means
    /// every catalogue level, in its order.
    /// </summary>
    internal static IEnumerable<string> Levels(Catalogue catalogue, string[] asked) =>
        asked.Length > 0 ? asked : catalogue.levels.levels.Select(l => l.id);

    public static int Play(string assets, Catalogue catalogue, string work, string[] args)
    {
        // The flag may stand anywhere, so it is taken out before the remaining arguments are read
        // by position.
        bool trace = args.Contains("--trace");
        args = args.Where(a => a != "--trace").ToArray();
        // --frame HZ plays with that frame time (1/60 as the window takes pictures); --save FILE keeps the run file.
        float frame = BotRunner.FrameTime;
        string? save = null;
        var rest = new List<string>();
        // An option uses up the argument after it, which ++i skips: --frame 50 gives a frame of
        // 0.02 s. An option in last place has no value and falls through to the positional
        // arguments. The invariant culture keeps the dot as decimal sign on any machine.
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frame" && i + 1 < args.Length) frame = 1f / float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--save" && i + 1 < args.Length) save = args[++i];
            else rest.Add(args[i]);
        args = rest.ToArray();
        if (args.Length == 0) { Console.Error.WriteLine("play needs a level id"); return 2; }
        var skill = args.Length > 1 ? BotSkill.Named(args[1]) : BotSkill.Expert;
        if (skill is null) { Console.Error.WriteLine($"unknown skill '{args[1]}' (expert, good, casual, starter)"); return 2; }
        int failures = 0;
        foreach (var level in args[0] == "all" ? Levels(catalogue, []) : [args[0]])
        {
            // Declared inside the loop so that each level's trace starts again from its own time
            // zero.
            float next = 0f;
            var r = BotRunner.Play(assets, catalogue, level, skill, FreshFolder(work), frameTime: frame, watch: (t, m, bot) =>
            {
                if (!trace || t < next) return;
                // Counted from the time just printed, so at least a second of run time lies
                // between lines: after one at 3.02 s, the next comes at 4.02 s or later.
                next = t + 1f;
                var rb = m.ballRigidbody!;
                Console.WriteLine($"  t={t,6:0.0} pos={rb.Position} speed={rb.Velocity.Length(),5:0.0} along={bot.Progress,6:0.0} stick={bot.LastCommand,5:0.00} air={m.inAir}");
            });
            // A level named by hand may have no record; the 1-star column is then printed blank.
            var record = catalogue.levels.levels.FirstOrDefault(l => l.id == level);
            Console.WriteLine($"{level,-8} {skill.Name,-7} {r.Outcome,-12} {r.Time,7:0.00} s  1-star {record?.secondsFor1Star,6:0.00}  {r.Run.Count,5} samples  built in {r.BuildSeconds:0.000} s, driven in {r.DriveSeconds:0.000} s");
            if (!r.Finished) failures++;
            // An unfinished run is kept too, as long as it produced any bytes.
            if (save is not null && r.RunFile.Length > 0) File.WriteAllBytes(save, r.RunFile);
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Leaves in <c>DIR</c> a player who has finished the level once, driving OFFSET units right
    /// of the centre line: the next start of the level in that data folder races that run as its ghost.</summary>
    public static int Ghost(string assets, Catalogue catalogue, string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("ghost needs a level id and a data folder"); return 2; }
        float offset = args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 2f;
        Directory.CreateDirectory(args[1]);
        // Plays in the caller's folder, not a fresh one, because the best run kept there is the
        // result. The starter skill is copied under another name with the line offset, 2 units
        // unless a third argument says otherwise.
        var r = BotRunner.Play(assets, catalogue, args[0], BotSkill.Starter with { Name = "ghost", LineOffset = offset }, args[1]);
        Console.WriteLine($"{args[0]} {r.Outcome} in {r.Time:0.00} s; best run kept in {args[1]}");
        return r.Finished ? 0 : 1;
    }

    /// <summary>A stick that weaves left and right on a fixed clock, the same input for every run.</summary>
    internal static float Weave(long frame) => 0.7f * MathF.Sin(frame * 0.045f) + (frame / 90 % 5 == 0 ? 0.3f : 0f);

    /// <summary>The stick of <see cref="Weave"/>, frame after frame from the first.</summary>
    internal static Func<Rollway.Ball.BallController, float, float> Scripted(Func<long, float> script)
    {
        // The counter belongs to the returned function, so each call of Scripted starts at frame
        // 0, and the ball and time it is handed are ignored. For Weave, the sine repeats about
        // every 140 frames, and the extra 0.3 is added on the first 90 of every 450 frames: 0 to
        // 89, then 450 to 539.
        long frame = 0;
        return (_, _) => script(frame++);
    }

    /// <summary>Plays each level TIMES times with the weaving stick and with no input and prints each run
    /// file's digest: equal digests are equal runs, in this process and in any other.</summary>
    public static int Repeat(string assets, Catalogue catalogue, string work, string[] args)
    {
        int times = 3;
        var levels = new List<string>();
        // Any whole number sets the count, the last one winning, and is raised to at least 1, so 0
        // still plays once. Everything else is a level id.
        foreach (var a in args)
            if (int.TryParse(a, out var n)) times = Math.Max(1, n);
            else levels.Add(a);
        foreach (var level in levels.Count > 0 ? levels : ["Level1"])
            foreach (var (name, script) in new (string, Func<long, float>)[] { ("weave", Weave), ("none", _ => 0f) })
                for (int i = 0; i < times; i++)
                {
                    // Each run needs its own script and folder: a shared counter or a leftover
                    // ghost would make equal runs differ. The 60 s limit ends the runs without
                    // input, which might never finish.
                    var r = BotRunner.Play(assets, catalogue, level, BotSkill.Starter, FreshFolder(work), maxSeconds: 60f, steer: Scripted(script));
                    Console.WriteLine($"{level} {name} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(r.RunFile))} {r.Time:0.0000} {r.Outcome}");
                }
        return 0;
    }

    /// <summary>On each kerbed level: holds A, then D, for SECONDS and prints the slowest second of progress
    /// along the course; then lets a bot clip every kerb once and prints whether it still finished.</summary>
    public static int Kerb(string assets, Catalogue catalogue, string work, string[] args)
    {
        float seconds = 10f;
        var levels = new List<string>();
        foreach (var a in args)
            if (float.TryParse(a, System.Globalization.CultureInfo.InvariantCulture, out var s)) seconds = s;
            else levels.Add(a);
        // Counts failures of both kinds, so one level can add up to three: one for each held key
        // and one for the clipping bot.
        int slow = 0;
        foreach (var level in Levels(catalogue, levels.ToArray()))
        {
            // Levels without a course, or with no kerb on any piece, are passed over and affect
            // neither the output nor the result.
            if (BotRunner.CourseOf(assets, level) is not { } file || !file.pieces.Any(p => p.kerb > 0f)) continue;
            foreach (var key in new[] { Rollway.Engine.Key.A, Rollway.Engine.Key.D })
            {
                var k = HeldKeyRun.Play(assets, catalogue, level, key, seconds, FreshFolder(work));
                Console.WriteLine($"{level,-8} {key} {k.Outcome,-12} slowest second {k.Slowest,5:0.0} m/s (minimum speed {k.MinSpeed:0.0}) at {k.At:0.0} s, on the ground for {k.OnGround:0.0} s");
                // Fails when the slowest second is below half the minimum speed: with a minimum of
                // 10 m/s, 4.9 counts and 5 does not.
                if (k.Slowest < k.MinSpeed / 2f) slow++;
            }
            // The clipper gathers its count while steering, so each level needs a new one, and it
            // is read only after the run.
            var clipper = new KerbClipper(file);
            var r = BotRunner.Play(assets, catalogue, level, BotSkill.Starter, FreshFolder(work), steer: clipper.Steer);
            Console.WriteLine($"{level,-8} clipping {clipper.Clipped}/{clipper.Planned} kerbs: {r.Outcome} in {r.Time:0.00} s");
            if (!r.Finished) slow++;
        }
        return slow == 0 ? 0 : 1;
    }

    public static int Calibrate(string assets, Catalogue catalogue, string work, string[] args)
    {
        var path = Path.Combine(assets, "catalogue", "levels.json");
        // The file is read once, changed in memory level by level, and written once after the
        // loop.
        var text = File.ReadAllText(path);
        int failed = 0;
        foreach (var level in Levels(catalogue, args))
        {
            var racing = StarTable.RacingLine(assets, catalogue, work, level);
            var centre = StarTable.CentreLine(assets, catalogue, work, level);
            var careful = StarTable.Skill(assets, catalogue, work, level, BotSkill.Good).Run;
            var wandering = StarTable.Skill(assets, catalogue, work, level, BotSkill.Casual).Run;
            // The star times are worked out from all four runs, so one that didn't finish leaves
            // nothing sound to calculate from, and the level keeps its old values.
            if (!racing.Finished || !centre.Finished || !careful.Finished || !wandering.Finished)
            {
                Console.WriteLine($"{level,-8} racing {racing.Outcome}, centre {centre.Outcome}, good {careful.Outcome}, casual {wandering.Outcome}: thresholds left as they are");
                failed++;
                continue;
            }
            var t = StarTimes.From(racing.Time, centre.Time, careful.Time, wandering.Time);
            if (!StarTimes.TryWrite(ref text, level, t))
            {
                Console.WriteLine($"{level,-8} has no record in {path}");
                failed++;
                continue;
            }
            Console.WriteLine($"{level,-8} racing {racing.Time,6:0.00}, centre {centre.Time,6:0.00}, good {careful.Time,6:0.00}, casual {wandering.Time,6:0.00} s -> 3 stars {t.Three:0.00}, 2 stars {t.Two:0.00}, 1 star {t.One:0.00}");
        }
        // Written even when some levels failed: the levels that worked keep their new times, and
        // the result still reports the failure.
        File.WriteAllText(path, text);
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Writes the stored form beside every run the seed index lists.</summary>
    public static int Pack(string assets)
    {
        var root = Path.Combine(assets, "seed", "runs");
        // The index may name a file more than once; Distinct packs it a single time and keeps the
        // final count right.
        var files = new SeedRuns(root, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).Read().Select(r => r.File).Distinct().ToList();
        foreach (var file in files)
        {
            var source = Path.Combine(root, file);
            // The first missing or unpackable file ends the command with 1; packed files written
            // before it stay in place.
            if (!File.Exists(source) || SeedRuns.Pack(File.ReadAllBytes(source)) is not { } packed)
            {
                Console.WriteLine($"{file}: missing or not packable");
                return 1;
            }
            File.WriteAllBytes(source + SeedRuns.PackedSuffix, packed);
        }
        Console.WriteLine($"packed {files.Count} seed runs");
        return 0;
    }

    public static int Record(string assets, Catalogue catalogue, string work, string[] args)
    {
        var root = Path.Combine(assets, "seed", "runs");
        var index = new List<SeedRunEntry>();
        int missing = 0;
        foreach (var skill in BotSkill.All)
        {
            Directory.CreateDirectory(Path.Combine(root, skill.Name));
            foreach (var level in Levels(catalogue, args))
            {
                // Gives both the run to report and the finishing run, which is null if there was
                // none; only a finishing run is stored.
                var (run, done) = StarTable.Skill(assets, catalogue, work, level, skill);
                if (done is null)
                {
                    Console.WriteLine($"{skill.Name,-7} {level,-8} no finishing run ({run.Outcome})");
                    missing++;
                    continue;
                }
                // The index name is joined with a forward slash, not Path.Combine, so that it
                // reads the same whichever system wrote it.
                var file = skill.Name + "/" + level;
                File.WriteAllBytes(Path.Combine(root, skill.Name, level), done.RunFile);
                // The stored form beside it spares the service compressing every run on a fresh store.
                if (SeedRuns.Pack(done.RunFile) is { } packed) File.WriteAllBytes(Path.Combine(root, skill.Name, level + SeedRuns.PackedSuffix), packed);
                // Times are indexed to hundredths of a second: 31.456 becomes 31.46.
                index.Add(new SeedRunEntry(level, file, MathF.Round(done.Time, 2), skill.Name));
                Console.WriteLine($"{skill.Name,-7} {level,-8} {done.Time,6:0.00} s  {done.Run.Count} samples");
            }
        }
        // The list holds only the finishing runs of this call, so naming a few levels passes on
        // entries for those alone.
        SeedRunEntry.WriteIndex(Path.Combine(root, "index.json"), index);
        return missing == 0 ? 0 : 1;
    }
}
