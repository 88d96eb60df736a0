using Rollway.Ball.Bot;
using Rollway.Progression;

namespace Rollway.BotTool;

/// <summary>
/// Finds a level's racing line offline by playing it: starting from the centre line and from lines
/// that cut every apex, it moves the line across the road a knot (or a few knots) at a time and keeps
/// each move that makes the run faster. Runs repeat exactly, so every time compared is the time the
/// line will drive again. The driver is the expert's hand on a new player's marble.
/// </summary>
internal sealed class LineSearch(string assets, Catalogue catalogue, string work, string level)
{
    public static readonly BotSkill Driver = BotSkill.Starter with { Name = "racing" };

    private readonly RacingLine _line = new(BotRunner.CourseOf(assets, level) ?? throw new ArgumentException($"no course file for {level}"));
    public int Runs { get; private set; }

    /// <summary>The run time of <paramref name="shares"/>, or infinity when it does not finish within <paramref name="limit"/>.</summary>
    public float Time(float[] shares, float limit = 150f)
    {
        Runs++;
        var r = BotRunner.Play(assets, catalogue, level, Driver, Commands.FreshFolder(work), maxSeconds: MathF.Min(limit, 150f), line: _line.Line(shares));
        return r.Finished ? r.Time : float.PositiveInfinity;
    }

    public (float[] Shares, float Time, float Centre) Search(int passes)
    {
        var best = new float[_line.Knots];
        float centre = Time(best);
        float bestTime = centre;
        foreach (var strength in new[] { 0.5f, 1f, 1.6f })
        {
            var guess = Round(_line.Apexes(strength));
            float t = Time(guess, bestTime + 0.5f);
            if (t < bestTime) { best = guess; bestTime = t; }
        }
        float[] steps = [0.5f, 0.25f, 0.15f];
        for (int pass = 0; pass < passes; pass++)
        {
            float step = steps[Math.Min(pass, steps.Length - 1)];
            int block = pass == 0 ? 3 : 1;
            for (int k = 0; k < best.Length; k += block)
                foreach (var sign in new[] { 1f, -1f })
                {
                    var trial = (float[])best.Clone();
                    for (int j = k; j < Math.Min(best.Length, k + block); j++) trial[j] = Math.Clamp(trial[j] + sign * step, -1f, 1f);
                    trial = Round(trial);
                    float t = Time(trial, bestTime + 0.3f);
                    if (t < bestTime - 0.005f) { best = trial; bestTime = t; break; }
                }
        }
        return (best, bestTime, centre);
    }

    private static float[] Round(float[] shares) => shares.Select(s => MathF.Round(s * 20f) / 20f).ToArray();

    public static int Run(string assets, Catalogue catalogue, string work, string[] args)
    {
        int passes = 2;
        var levels = new List<string>();
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--passes" && i + 1 < args.Length) passes = int.Parse(args[++i]);
            else levels.Add(args[i]);
        foreach (var level in Commands.Levels(catalogue, levels.ToArray()))
        {
            var search = new LineSearch(assets, catalogue, work, level);
            var (shares, time, centre) = search.Search(passes);
            if (!float.IsFinite(time)) { Console.WriteLine($"{level,-8} no finishing line found"); continue; }
            RacingLine.Write(assets, level, shares, time);
            Console.WriteLine($"{level,-8} racing line {time,6:0.00} s, centre line {centre,6:0.00} s ({(centre - time) / centre * 100f,4:0.0} % faster) after {search.Runs} runs");
        }
        return 0;
    }
}
