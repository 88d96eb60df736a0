using System.Numerics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Scenes;
using Rollway.Progression;
using Rollway.Replay;

namespace Rollway.Ball.Bot;

/// <summary>How one bot run went: the outcome, the run time and samples, the run file as the game
/// saves it, and the wall-clock seconds spent building the level and driving it.</summary>
public sealed record BotResult(string LevelId, string Skill, bool Finished, float Time, string Outcome, List<PointInTime> Run,
    float SimulatedSeconds, int Frames, double BuildSeconds, double DriveSeconds, byte[] RunFile);

/// <summary>
/// Plays one level headless with the driving bot: the real level scene, the real marble and run
/// controller, the bot's stick as the only input. The world is reset for every run.
/// </summary>
public static class BotRunner
{
    /// <summary>Game seconds per headless frame: one physics step, so the bot looks at every step.</summary>
    public const float FrameTime = GameTime.DefaultFixedStep;

    private static readonly Dictionary<string, LevelFile> Files = new(StringComparer.Ordinal);

    /// <summary>The course file of a level under the assets folder, read once.</summary>
    public static LevelFile? CourseOf(string assets, string levelId)
    {
        lock (Files)
        {
            if (Files.TryGetValue(levelId, out var known)) return known;
            if (!LevelFiles.TryRead(LevelFiles.PathFor(assets, levelId), out var file, out var error))
            {
                Log.Warn(error);
                return null;
            }
            Files[levelId] = file;
            return file;
        }
    }

    /// <summary>Plays <paramref name="levelId"/> once. <paramref name="dataDir"/> is the player data
    /// folder the run may write to (a fresh one per caller); it gives up after <paramref name="maxSeconds"/> of run time.
    /// A <paramref name="steer"/> puts the stick where it says instead, each frame, given the marble and where the bot would put it;
    /// <paramref name="hold"/> keeps a key down all the way and leaves the stick alone. The bot drives <paramref name="line"/>
    /// (a racing line) where given, the course's centre line otherwise. Nobody watches the run, so it skips the work that only
    /// feeds the picture (<see cref="Host.Unwatched"/>) unless <paramref name="watched"/> asks for all of it.</summary>
    public static BotResult Play(string assets, Catalogue catalogue, string levelId, BotSkill skill, string dataDir, float maxSeconds = 150f,
        Action<float, BallController, DrivingBot>? watch = null, float frameTime = FrameTime, Func<BallController, float, float>? steer = null, Key? hold = null, CourseLine? line = null, bool watched = false)
    {
        var file = CourseOf(assets, levelId);
        if (file is null) return Fail(levelId, skill, "no course file");
        if (file.path.Count < 2) return Fail(levelId, skill, "the course has no centre line");

        // The bot tools drive every course again and again, without a window: each keeps its built parts.
        CourseParts.KeptCourses = Math.Max(CourseParts.KeptCourses, catalogue.levels.levels.Count);
        var input = new ScriptedInput();
        var host = new HeadlessHost(dataDir, frameTime);
        var unwatchedBefore = Host.Unwatched;
        var flushBefore = AtomicFile.FlushToDisk;
        try
        {
            Host.Unwatched = !watched;
            AtomicFile.FlushToDisk = false; // the data folder is thrown away after the run
            Input.Backend = input;
            Catalogue.Current = catalogue;
            ReplayController.useRemoteGhost = false;
            PlayModeController.CurrentGameMode = GameMode.Normal;
            LevelScenes.Register(levelId, file, catalogue.levels);
            AppServices.Ensure();
            if (ApplicationManager.Instance is { } app)
            {
                app.currentUser.PowerUps = new Dictionary<string, int>();
                foreach (var name in BallController.PowerUpNames) app.currentUser.PowerUps[name] = Math.Clamp(skill.PowerUps, 0, 5);
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            if (!host.LoadScene(levelId)) return Fail(levelId, skill, "the level scene did not load");
            host.Frame();
            var built = clock.Elapsed.TotalSeconds;
            clock.Restart();

            var run = GameManager.Instance;
            var marble = BallController.Instance;
            if (run is null || marble is null) return Fail(levelId, skill, "the level has no run controller or marble");
            var bot = new DrivingBot(line ?? new CourseLine(file.path.Select(LevelFile.V).ToList()), skill);
            input.ConnectGamepad();
            if (hold is { } key) { input.Press(key); steer = (_, _) => 0f; }
            float floor = file.path.Min(p => p[1]) - 25f;
            long steps = 0;
            string outcome = "time ran out";
            bool finished = false;
            float stuckSince = 0f, bestProgress = 0f;

            while (run.elapsedTime < maxSeconds)
            {
                if (!marble || marble.ballRigidbody is not { } rb || !rb) { outcome = "fell off"; break; }
                if (!marble.allowUpdate) { outcome = "died"; break; }
                if (!run.IsRunning && run.elapsedTime > 0f)
                {
                    finished = rb.IsKinematic;
                    outcome = finished ? "finished" : "stopped";
                    break;
                }
                if (rb.Position.Y < floor) { outcome = "fell off"; break; }
                float stick = bot.Drive(marble);
                input.SetLeftStick(steer is null ? stick : steer(marble, stick), 0f);
                host.Frame();
                watch?.Invoke(run.elapsedTime, marble, bot);
                steps++;
                if (bot.Progress > bestProgress + 1f) { bestProgress = bot.Progress; stuckSince = run.elapsedTime; }
                else if (run.elapsedTime - stuckSince > 10f && run.elapsedTime > 5f) { outcome = "stuck"; break; }
            }
            input.SetLeftStick(0f, 0f);
            var recorded = ReplaySaver.Instance?.pointsInTime;
            var samples = recorded is null ? new List<PointInTime>() : new List<PointInTime>(recorded);
            var runFile = recorded is { Count: > 0 } ? RunFileWriter.Write(recorded) : [];
            float time = run.elapsedTime;
            return new BotResult(levelId, skill.Name, finished, time, outcome, samples, MathF.Max(time, 0f) + GameManager.CountdownSeconds, (int)steps,
                built, clock.Elapsed.TotalSeconds, runFile);
        }
        finally
        {
            World.Reset();
            Input.Backend = new ScriptedInput();
            Host.Unwatched = unwatchedBefore;
            AtomicFile.FlushToDisk = flushBefore;
        }
    }

    private static BotResult Fail(string levelId, BotSkill skill, string why) => new(levelId, skill.Name, false, 0f, why, [], 0f, 0, 0, 0, []);
}
