using Rollway.Backend;
using Rollway.Engine;
using Rollway.LevelContent;
using Rollway.Progression;

namespace Rollway;

/// <summary>
/// Brings the game up: reads the command line, checks the content (a broken catalogue stops the
/// game with a message naming the file and entry), connects the cloud (embedded or remote) and
/// opens the window on the first scene.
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
        HostOptions options;
        string? level;
        string? quest;
        Rollway.Ball.Bot.BotSkill? pilot = null;
        try
        {
            options = HostOptions.Parse(args);
            level = OptionValue(options.Remaining, LevelOption);
            quest = OptionValue(options.Remaining, QuestOption);
            Rollway.Gallery.GalleryScene.StartState = OptionValue(options.Remaining, "--gallery-state");
            if (OptionValue(options.Remaining, BotOption) is { } botSkill)
                pilot = Rollway.Ball.Bot.BotSkill.Named(botSkill) ?? throw new ArgumentException($"{BotOption}: no skill '{botSkill}' (expert, good, casual, starter)");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.DataDirectory is not null) DataDirectory.Use(options.DataDirectory);

        var load = Catalogue.Load(assets);
        if (!load.Ok)
        {
            Console.Error.WriteLine(load.Message);
            return 5;
        }
        Catalogue.Current = load.Catalogue;
        if (quest is not null)
        {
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

        var cloud = CloudStartup.ConnectAsync(args).GetAwaiter().GetResult();
        try
        {
            return WindowHost.Run(options with { Scene = options.Scene ?? level }, () =>
            {
                GameScenes.RegisterAll();
                if (pilot is not null) Rollway.Ball.Bot.BotPilot.Install(pilot);
            }, GameScenes.FirstScene(assets));
        }
        finally
        {
            cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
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
