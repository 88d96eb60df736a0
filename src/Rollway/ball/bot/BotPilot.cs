using Rollway.Engine;
using Rollway.Scenes;

namespace Rollway.Ball.Bot;

/// <summary>
/// Lets the driving bot play the level in the window ("--bot SKILL"): it takes the stick of the
/// window's input and steers along the course's centre line every frame.
/// </summary>
public sealed class BotPilot : Behaviour
{
    public BotSkill skill = BotSkill.Expert;

    private DrivingBot? _bot;
    private KerbClipper? _clipper;
    private BotInput? _input;

    /// <summary>Puts a pilot into every level scene loaded from now on.</summary>
    public static void Install(BotSkill skill) => Engine.Scenes.Loaded += name =>
    {
        if (LevelScenes.FileOf(name) is null) return;
        new GameObject("BotPilot").AddComponent<BotPilot>().skill = skill;
    };

    protected override void OnStarted()
    {
        var file = LevelInfo.Current?.file;
        if (file is null || file.path.Count < 2) return;
        _bot = new DrivingBot(new CourseLine(file.path.Select(LevelFile.V).ToList()), skill);
        if (skill.ClipsKerbs) _clipper = new KerbClipper(file);
        _input = Input.Backend as BotInput ?? new BotInput(Input.Backend);
        if (!ReferenceEquals(Input.Backend, _input)) Input.Backend = _input;
    }

    protected override void OnFrame()
    {
        if (_bot is null || _input is null) return;
        if (BallController.Instance is not { } marble) { _input.Stick = 0f; return; }
        float stick = _bot.Drive(marble);
        _input.Stick = _clipper is null ? stick : _clipper.Steer(marble, stick);
    }
}
