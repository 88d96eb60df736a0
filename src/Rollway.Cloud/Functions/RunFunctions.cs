using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Cloud.Data;
using Rollway.Cloud.Files;
using Rollway.Cloud.Http;
using Rollway.Cloud.Runs;
using Rollway.Replay;

namespace Rollway.Cloud.Functions;

/// <summary>
/// A best time arrives with the run that backs it: the service reads the run, checks it against the
/// course and only then stores the time, the leaderboard row, the season's stars and the run file together.
/// </summary>
public static class RunFunctions
{
    /// <summary>A marble this close to a collectable's spawn point picks up what lies there.</summary>
    const float PickUpDistance = 1.5f;

    /// <summary>A checked run: its samples and the stored object's bytes.</summary>
    public sealed record CheckedRun(string LevelId, float Time, List<PointInTime> Samples, byte[] Packed);

    /// <summary>Reads "levelId", "time" and "run" (base64 of the compressed run file) and checks the run; the refusal otherwise.</summary>
    public static (CheckedRun? Run, FunctionResult? Refusal) Read(FunctionCall call, JsonObject profile, JsonObject claims)
    {
        var levelId = call.RequireString("levelId");
        var timeValue = call.RequireNumber("time");
        var encoded = call.RequireString("run", ServerFunctions.RunBodyLimit);
        var cat = call.Cloud.Catalogue;
        if (cat.Level(levelId) is null || !cat.Courses.TryGetValue(levelId, out var course)) return (null, FunctionResult.No("unknown_level"));
        var time = (float)timeValue;
        if (!float.IsFinite(time) || time <= 0) throw CloudException.Argument("\"time\" must be a positive number of seconds.");
        byte[] packed;
        try { packed = Convert.FromBase64String(encoded); }
        catch (FormatException) { throw CloudException.Argument("\"run\" must be base64 text."); }
        if (packed.Length > FileStore.MaxObjectBytes) return (null, FunctionResult.No("bad_run", $"the stored run may take at most {FileStore.MaxObjectBytes} bytes"));
        if (!StoredRun.TryUnpack(packed, out var samples, out var error)) return (null, FunctionResult.No("bad_run", error));
        if (time < Floor(course, profile)) return (null, FunctionResult.No("below_floor", "no marble finishes this course that fast"));
        var verdict = RunCheck.Judge(samples, time, course, Progress.MaxSpeed(profile), Progress.PenaltyAllowance(profile, claims, cat));
        if (verdict is not null) return (null, FunctionResult.No("run_refused", verdict));
        return (new CheckedRun(levelId, time, samples, packed), null);
    }

    /// <summary>The level's floor: the straight line from start to finish at the marble's top speed.</summary>
    public static float Floor(Course course, JsonObject profile) =>
        Math.Max(0, Vector3.Distance(course.Start, course.Finish.Center) - course.Finish.HalfSize.Length()) / Progress.MaxSpeed(profile);

    public static async Task<FunctionResult> SubmitRunAsync(FunctionCall call)
    {
        var cat = call.Cloud.Catalogue;
        await using var s = await call.Cloud.WriteAsync(call.Ct);
        var profile = await Profiles.LoadAsync(s, call.Uid, call.Ct);
        if (profile is null) return FunctionResult.No("no_profile");
        var claims = await Claims.LoadAsync(s, call.Uid, call.Ct);
        var (run, refusal) = Read(call, profile, claims);
        if (run is null) return refusal!;
        var best = Progress.BestTime(profile, run.LevelId);
        if (best > 0 && run.Time >= (float)best) return FunctionResult.No("not_faster", $"the stored best time is {best:0.00} s");

        Profiles.Map(profile, TreeNames.LevelsHighscores)[run.LevelId] = run.Time;
        // The season's total follows the stored times; a larger total already stored stays.
        var level = cat.Level(run.LevelId)!;
        var seasons = Profiles.Map(profile, "LevelStars");
        seasons[level.Season] = Math.Max(Profiles.MapInt(seasons, level.Season), Progress.Stars(profile, cat, level.Season));
        Profiles.Map(claims, "boostUses").Clear();
        var course = cat.Courses[run.LevelId];
        var passed = course.SpawnPoints.Count(p => run.Samples.Any(x => Vector3.Distance(x.position, p) <= PickUpDistance));
        var field = Math.Min(passed, course.SpawnPoints.Count / 3);
        if (field > 0) Claims.Add(claims, "pending", cat.FieldRewardId, field);

        await s.SetAsync(Profiles.UserPath(call.Uid), profile, call.Ct);
        await s.SetAsync(TreePath.Of(TreeNames.LevelsHighscores, run.LevelId, call.Uid),
            new JsonObject { ["userId"] = call.Uid, ["userName"] = Profiles.Name(profile), ["topScore"] = run.Time }, call.Ct);
        await Claims.SaveAsync(s, call.Uid, claims, call.Ct);
        // In the time's own transaction where the file store is the database; a folder store writes the
        // file first: should the commit fail, a run without its time is replaced by the next one.
        await call.Cloud.Files.PutRunAsync(call.Uid, run.LevelId, run.Packed, s, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Yes;
    }
}
