using System.Diagnostics;
using System.Numerics;
using Rollway.Backend;
using Rollway.Ball.Bot;
using Rollway.Engine;
using Rollway.Scenes;
using Rollway.Progression;
using Rollway.Replay;

namespace Rollway.BotBench;

/// <summary>
/// How fast a level plays headless: the driving bot runs every shipped level (the real scene,
/// marble, run controller and physics, one physics step per frame) and the benchmark reports
/// simulated game seconds per wall-clock second, with and without building the scenes, and the
/// size of a 60-second run file. Two warm-up passes first, so the numbers are without JIT start-up:
/// the level builders and the run loop are called once a level, so the runtime compiles them fully
/// only once the first pass has called them; measured after one pass, they still ran half compiled.
/// dotnet run -c Release --project bench/Rollway.BotBench -- [--skill NAME] [--passes N]
/// </summary>
public static class Program
{
    private const int WarmUpPasses = 2;

    public static int Main(string[] args)
    {
        var skill = BotSkill.Starter;
        int passes = 2;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--skill" && BotSkill.Named(args[i + 1]) is { } s) skill = s;
            else if (args[i] == "--passes" && int.TryParse(args[i + 1], out var p) && p > 0) passes = p;
            else { Console.Error.WriteLine($"Unknown option {args[i]} {args[i + 1]}"); return 2; }
        }
        ApplicationManager.silenceLogOnStart = true;
        var assets = LevelFiles.FindAssets();
        if (assets is null) { Console.Error.WriteLine("assets folder not found"); return 2; }
        var load = Catalogue.Load(assets);
        if (!load.Ok) { Console.Error.WriteLine(load.Message); return 5; }
        Log.Enabled = false;
        var levels = load.Catalogue!.levels.levels.Select(l => l.id).ToList();
        var work = Path.Combine(Path.GetTempPath(), "rollway-botbench-" + Environment.ProcessId);

        for (int w = 0; w < WarmUpPasses; w++) Pass(assets, load.Catalogue, levels, skill, work);
        double sim = 0, drive = 0, build = 0;
        long frames = 0;
        int finished = 0, runs = 0;
        var wall = Stopwatch.StartNew();
        for (int p = 0; p < passes; p++)
        {
            foreach (var r in Pass(assets, load.Catalogue, levels, skill, work))
            {
                sim += r.Finished ? r.Time + 3f : 0f; // the countdown is simulated too
                drive += r.DriveSeconds;
                build += r.BuildSeconds;
                frames += r.Frames;
                finished += r.Finished ? 1 : 0;
                runs++;
            }
        }
        var total = wall.Elapsed.TotalSeconds;
        try { Directory.Delete(work, true); } catch (IOException) { }

        Console.WriteLine($"{runs} bot runs ({skill.Name}) over {levels.Count} levels, {finished} finished, {frames} physics steps, {sim:0.0} s of game time");
        Console.WriteLine($"  driving only:        {sim / drive,8:0} x real time ({drive * 1000 / runs:0.0} ms a run, {drive * 1e6 / frames:0.0} us a step)");
        Console.WriteLine($"  with scene building: {sim / (drive + build),8:0} x real time ({build * 1000 / runs:0.0} ms to build a level)");
        Console.WriteLine($"  whole loop:          {sim / total,8:0} x real time");

        // One sample every second physics step: 1000 samples for 60 s.
        var minute = Enumerable.Range(0, 1000).Select(i => new PointInTime(new Vector3(MathF.Sin(i * 0.01f) * 40f, 40f - i * 0.01f, -i * 1.2f))).ToList();
        var raw = RunFileWriter.Write(minute);
        var packed = RunCompression.Compress(raw);
        Console.WriteLine($"A 60 s run file: {minute.Count} samples, {raw.Length} bytes ({raw.Length / (double)minute.Count:0.0} per sample), {packed.Length} bytes as stored in the cloud");
        return finished == runs ? 0 : 1;
    }

    private static List<BotResult> Pass(string assets, Catalogue catalogue, List<string> levels, BotSkill skill, string work)
    {
        var results = new List<BotResult>();
        foreach (var level in levels)
        {
            var data = Path.Combine(work, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            results.Add(BotRunner.Play(assets, catalogue, level, skill, data));
        }
        return results;
    }
}
