using Rollway.Ball.Bot;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Scenes;
using Rollway.Progression;

namespace Rollway.BotTool;

/// <summary>
/// The driving bot's workbench. "play LEVEL [SKILL]" drives one level and prints how it went;
/// "line" searches each level's racing line (assets/bot/lines); "calibrate" sets every level's star
/// times from its racing line; "stars" prints the table of every driver's time and stars; "record"
/// stores bot runs of every level at each skill under assets/seed/runs/SKILL/LEVEL for seeding the
/// cloud (with the stored form beside each, LEVEL.br; "pack" makes those again for runs put there by
/// hand); "repeat" and "kerb" check that runs repeat and kerbs glance; "ghost" leaves a player data
/// folder whose best run of a level drives beside the centre line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ApplicationManager.silenceLogOnStart = true;
        var assets = args.SkipWhile(a => a != "--assets").Skip(1).FirstOrDefault() ?? LevelFiles.FindAssets();
        if (assets is null) { Console.Error.WriteLine("assets folder not found (pass --assets DIR)"); return 2; }
        var load = Catalogue.Load(assets);
        if (!load.Ok) { Console.Error.WriteLine(load.Message); return 5; }
        var catalogue = load.Catalogue!;
        var rest = args.TakeWhile(a => a != "--assets").ToArray();
        var command = rest.FirstOrDefault() ?? "help";
        var work = Path.Combine(Path.GetTempPath(), "rollway-bot-" + Environment.ProcessId);
        try
        {
            switch (command)
            {
                case "play":
                    return Commands.Play(assets, catalogue, work, rest.Skip(1).ToArray());
                case "calibrate":
                    return Commands.Calibrate(assets, catalogue, work, rest.Skip(1).ToArray());
                case "ghost":
                    return Commands.Ghost(assets, catalogue, rest.Skip(1).ToArray());
                case "stars":
                    return StarTable.Print(assets, catalogue, work, rest.Skip(1).ToArray());
                case "line":
                    return LineSearch.Run(assets, catalogue, work, rest.Skip(1).ToArray());
                case "kerb":
                    return Commands.Kerb(assets, catalogue, work, rest.Skip(1).ToArray());
                case "repeat":
                    return Commands.Repeat(assets, catalogue, work, rest.Skip(1).ToArray());
                case "record":
                    return Commands.Record(assets, catalogue, work, rest.Skip(1).ToArray());
                case "pack":
                    return Commands.Pack(assets);
                default:
                    Console.WriteLine("usage: Rollway.Bot play LEVEL|all [SKILL] [--trace] | calibrate [LEVEL...] | record [LEVEL...] | pack | repeat [LEVEL...] [TIMES] | kerb [LEVEL...] [SECONDS] | line [LEVEL...] [--passes N] | stars [LEVEL...] [--write FILE] | ghost LEVEL DIR [OFFSET]  [--assets DIR]");
                    return command == "help" ? 0 : 2;
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
