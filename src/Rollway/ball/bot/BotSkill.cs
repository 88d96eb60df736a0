namespace Rollway.Ball.Bot;

/// <summary>
/// How well the driving bot plays: how far ahead it looks, how hard it corrects, how late it
/// reacts and how shaky its hand is, and the upgrade level of its marble's four power-ups (a
/// seasoned player has a faster marble), how far right of the centre line it drives, and whether it
/// drives the level's racing line instead (assets/bot/lines). The same skill and seed always drive the same run.
/// </summary>
public sealed record BotSkill(string Name, float LookAhead, float LookAheadPerSpeed, float Gain, int ReactionFrames, float Shake, int PowerUps,
    int Seed = 1, float LineOffset = 0f, bool RacingLine = false)
{
    public static readonly BotSkill Expert = new("expert", 5f, 0.55f, 1.0f, 0, 0f, 5);
    public static readonly BotSkill Good = new("good", 5f, 0.6f, 0.85f, 3, 0.08f, 3, 7);
    public static readonly BotSkill Casual = new("casual", 4.5f, 0.7f, 0.7f, 5, 0.15f, 0, 13);

    /// <summary>The expert's driving on a new player's marble: what the star times are set from.</summary>
    public static readonly BotSkill Starter = Expert with { Name = "starter", PowerUps = 0 };

    public static readonly IReadOnlyList<BotSkill> All = [Expert, Good, Casual];

    public static BotSkill? Named(string name) => name == Starter.Name ? Starter : All.FirstOrDefault(s => s.Name == name);
}
