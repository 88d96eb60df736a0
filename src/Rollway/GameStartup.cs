using System.Runtime.InteropServices;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Scenes;
using Rollway.Progression;

namespace Rollway;

/// <summary>
/// Brings the game up: reads the command line, checks the content (a broken catalogue stops the
/// game with a message naming the file and entry), opens the window on the first scene and
/// connects the cloud (embedded or remote) meanwhile.
/// </summary>
public static class GameStartup
{
    public const string LevelOption = "--level";
    /// <summary>Lets the driving bot play ("--bot expert"), for watching courses and taking pictures.</summary>
    public const string BotOption = "--bot";
    /// <summary>Starts the level with a catalogue quest active, as the quests menu would ("--quest acorn_hunt").</summary>
    public const string QuestOption = "--quest";

    public static int Run(string[] args) => Run(args, Path.Combine(AppContext.BaseDirectory, "assets"));

    internal static int Run(string[] args, string assets)
    {
        if (GameCommandLine.AsksForHelp(args))
        {
            Console.Out.WriteLine(GameCommandLine.Help);
            return 0;
        }
        if (GameCommandLine.AsksForVersion(args))
        {
            Console.Out.WriteLine("Rollway " + GameVersion.Text);
            return 0;
        }
        HostOptions options;
        string? level;
        string? quest;
        Rollway.Ball.Bot.BotSkill? pilot = null;
        try
        {
            var line = GameCommandLine.Parse(args, assets);
            options = line.Host;
            level = line.Level;
            quest = line.Quest;
            Rollway.Scenes.GalleryScene.StartState = line.GalleryState;
            StartState.Set(line.StartState);
            if (line.Bot is { } botSkill)
                pilot = Rollway.Ball.Bot.BotSkill.Named(botSkill) ?? throw new ArgumentException($"{BotOption}: no skill '{botSkill}' (expert, good, casual, starter, clipper)");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Rollway: " + e.Message);
            Console.Error.WriteLine(GameCommandLine.Usage);
            return 2;
        }
        using var log = GameLog.Start(args);
        var marks = Environment.GetEnvironmentVariable(StartMarksVariable) == "1";
        CloudStartup? cloud = null;
        // The game alone hears SIGTERM and Ctrl+C: it ends after its frame, saves, then stops the embedded service.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        if (quest is not null)
        {
            // A debugging start: the quest's level is looked up before the window opens.
            var load = Catalogue.Load(assets);
            if (!load.Ok)
            {
                Console.Error.WriteLine(load.Message);
                return 5;
            }
            var started = load.Catalogue!.quests.quests.Find(q => q.questId == quest);
            if (started is null)
            {
                Console.Error.WriteLine($"{QuestOption}: no quest '{quest}' in the catalogue");
                return 2;
            }
            Rollway.Replay.PlayModeController.CurrentGameMode = Rollway.Replay.GameMode.Quest;
            LevelQuestController.activeQuests.Add(started);
            level ??= started.levelId;
        }
        try
        {
            // The content is read while the window opens, and the window draws while the cloud connects;
            // the session takes the cloud up when it is there.
            return WindowHost.Run(options with { Scene = options.Scene ?? level, FirstFrameShown = marks ? () => Mark("first-frame") : null }, () =>
            {
                var load = Catalogue.Load(assets);
                if (!load.Ok)
                {
                    Console.Error.WriteLine(load.Message);
                    return 5;
                }
                Catalogue.Current = load.Catalogue;
                cloud = CloudStartup.Begin(args);
                if (marks)
                {
                    cloud.Ready.ContinueWith(_ => Mark("cloud-ready"), TaskScheduler.Default);
                    cloud.Seeded.ContinueWith(_ => Mark("bots-seeded"), TaskScheduler.Default);
                }
                Rollway.Ads.AdsController.inGame = true;
                GameScenes.RegisterAll();
                if (pilot is not null) Rollway.Ball.Bot.BotPilot.Install(pilot);
                return 0;
            }, GameScenes.FirstScene(assets));
        }
        finally
        {
            Rollway.Ads.AdsController.inGame = false;
            cloud?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Set to "1", the game prints "start-mark first-frame", "start-mark cloud-ready" and
    /// "start-mark bots-seeded" as each happens, for the start-up benchmark.</summary>
    public const string StartMarksVariable = "ROLLWAY_START_MARKS";

    private static void QuitOnSignal(PosixSignalContext signal)
    {
        signal.Cancel = true; // the window closes after its frame and the cloud is stopped in order
        Host.Quit();
    }

    private static void Mark(string what)
    {
        Console.Out.WriteLine("start-mark " + what);
        Console.Out.Flush();
    }

    /// <summary>The value after <paramref name="option"/>, null when it is absent.</summary>
    public static string? OptionValue(IReadOnlyList<string> args, string option)
    {
        var i = args.ToList().IndexOf(option);
        if (i < 0) return null;
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{option} needs a value");
        return args[i + 1];
    }
}
