using System.Globalization;
using System.Text;
using Rollway.Ball.Bot;
using Rollway.Gameplay;
using Rollway.Progression;

namespace Rollway.BotTool;

/// <summary>One driver's run of a level: its time (when it finished) and how it ended.</summary>
internal readonly record struct DriverRun(string Driver, bool Finished, float Time, string Outcome);

/// <summary>
/// What the star times are set from and checked against: on every level the racing line and the
/// centre line on a new player's marble, each seeded bot skill as it is recorded, and no input at all.
/// </summary>
internal static class StarTable
{
    /// <summary>Seeds of a skill tried until one finishes, as the seed runs are recorded.</summary>
    public const int Attempts = 16;

    public static DriverRun RacingLine(string assets, Catalogue catalogue, string work, string level)
    {
        var shares = Rollway.Ball.Bot.RacingLine.Read(assets, level);
        if (shares is null || BotRunner.CourseOf(assets, level) is not { } file) return new("racing line", false, 0f, "no racing line");
        var r = BotRunner.Play(assets, catalogue, level, LineSearch.Driver, Commands.FreshFolder(work), line: new RacingLine(file).Line(shares));
        return new("racing line", r.Finished, r.Time, r.Outcome);
    }

    public static DriverRun CentreLine(string assets, Catalogue catalogue, string work, string level)
    {
        var r = BotRunner.Play(assets, catalogue, level, BotSkill.Starter, Commands.FreshFolder(work));
        return new("centre line", r.Finished, r.Time, r.Outcome);
    }

    public static DriverRun NoInput(string assets, Catalogue catalogue, string work, string level)
    {
        var r = BotRunner.Play(assets, catalogue, level, BotSkill.Starter, Commands.FreshFolder(work), steer: (_, _) => 0f);
        return new("no input", r.Finished, r.Time, r.Outcome);
    }

    /// <summary>A seeded skill's run as "record" keeps it: the first seed that finishes. A hand that clips
    /// kerbs tries the later seeds without clipping, so a course where clipping sends it onto a deadly
    /// lane still has its run.</summary>
    public static (DriverRun Run, BotResult? Result) Skill(string assets, Catalogue catalogue, string work, string level, BotSkill skill)
    {
        CourseLine? line = null;
        if (BotRunner.CourseOf(assets, level) is { } file)
        {
            if (skill.RacingLine && Rollway.Ball.Bot.RacingLine.Read(assets, level) is { } shares) line = new RacingLine(file).Line(shares);
            else if (skill.Wander > 0f) { var across = new RacingLine(file); line = across.Line(skill.WanderShares(across.Knots)); }
        }
        BotResult? last = null;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var clipper = skill.ClipsKerbs && attempt < Attempts / 2 && BotRunner.CourseOf(assets, level) is { } course ? new KerbClipper(course) : null;
            var r = BotRunner.Play(assets, catalogue, level, skill with { Seed = skill.Seed + attempt * 101 }, Commands.FreshFolder(work), line: line,
                steer: clipper is null ? null : clipper.Steer);
            last = r;
            if (r.Finished && r.Run.Count > 0) return (new(skill.Name, true, r.Time, r.Outcome), r);
        }
        return (new(skill.Name, false, last?.Time ?? 0f, last?.Outcome ?? "not run"), null);
    }

    /// <summary>Prints (and with --write FILE also writes) the table of every level: time and stars per driver.</summary>
    public static int Print(string assets, Catalogue catalogue, string work, string[] args)
    {
        string? write = null;
        var levels = new List<string>();
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--write" && i + 1 < args.Length) write = args[++i];
            else levels.Add(args[i]);
        var text = new StringBuilder();
        text.AppendLine("| Level | 3 / 2 / 1 star under (s) | racing line | centre line | " + string.Join(" | ", BotSkill.All.Select(s => s.Name)) + " | no input |");
        text.AppendLine("|---|---|---|---|" + string.Concat(BotSkill.All.Select(_ => "---|")) + "---|");
        Console.Write(text);
        foreach (var level in Commands.Levels(catalogue, levels.ToArray()))
        {
            var record = catalogue.levels.levels.FirstOrDefault(l => l.id == level);
            if (record is null) continue;
            var runs = new List<DriverRun>
            {
                RacingLine(assets, catalogue, work, level),
                CentreLine(assets, catalogue, work, level),
            };
            runs.AddRange(BotSkill.All.Select(s => Skill(assets, catalogue, work, level, s).Run));
            runs.Add(NoInput(assets, catalogue, work, level));
            var row = $"| {level} | {F(record.secondsFor3Stars)} / {F(record.secondsFor2Stars)} / {F(record.secondsFor1Star)} | "
                + string.Join(" | ", runs.Select(r => Cell(record, r))) + " |";
            text.AppendLine(row);
            Console.WriteLine(row);
        }
        if (write is not null) File.WriteAllText(write, text.ToString());
        return 0;
    }

    private static string Cell(Level record, DriverRun r) =>
        r.Finished ? $"{F(r.Time)} {new string('★', LevelsDB.StarsForTime(record, r.Time))}{new string('☆', 3 - LevelsDB.StarsForTime(record, r.Time))}" : r.Outcome;

    private static string F(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);
}
