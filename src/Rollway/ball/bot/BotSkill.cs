namespace Rollway.Ball.Bot;

/// <summary>
/// How well the driving bot plays: how far ahead it looks, how hard it corrects, how late it
/// reacts and how shaky its hand is, and the upgrade level of its marble's four power-ups (a
/// seasoned player has a faster marble), how far right of the centre line it drives, whether it
/// drives the level's racing line instead (assets/bot/lines), and how far it wanders from edge to
/// edge (a share of the room across the road), or whether it clips every kerb once. The same skill and
/// seed always drive the same run.
/// </summary>
public sealed record BotSkill(string Name, float LookAhead, float LookAheadPerSpeed, float Gain, int ReactionFrames, float Shake, int PowerUps,
    int Seed = 1, float LineOffset = 0f, bool RacingLine = false, float Wander = 0f, bool ClipsKerbs = false)
{
    /// <summary>A seasoned player on the racing line with a fully upgraded marble: three stars.</summary>
    public static readonly BotSkill Expert = new("expert", 5f, 0.55f, 1.0f, 0, 0f, 5, RacingLine: true);
    /// <summary>A careful player down the middle of the road on a new marble: two stars.</summary>
    public static readonly BotSkill Good = new("good", 5f, 0.6f, 0.85f, 3, 0.08f, 0, 7);
    /// <summary>A casual player on a new marble, late and shaky, who clips the kerbs: one star.</summary>
    public static readonly BotSkill Casual = new("casual", 4.5f, 0.7f, 0.7f, 5, 0.15f, 0, 13, ClipsKerbs: true);

    /// <summary>The expert's driving on a new player's marble: what the star times are set from.</summary>
    public static readonly BotSkill Starter = Expert with { Name = "starter", PowerUps = 0, RacingLine = false };

    public static readonly IReadOnlyList<BotSkill> All = [Expert, Good, Casual];

    /// <summary>The starter's driving with a careless hand that clips every kerb once (<see cref="KerbClipper"/>).</summary>
    public static readonly BotSkill Clipper = Starter with { Name = "clipper", ClipsKerbs = true };

    public static BotSkill? Named(string name) =>
        name == Starter.Name ? Starter : name == Clipper.Name ? Clipper : All.FirstOrDefault(s => s.Name == name);

    /// <summary>The wandering line's share of the room at each knot: edge to edge about every 50 m.</summary>
    public float[] WanderShares(int knots) => Enumerable.Range(0, knots).Select(k => Wander * MathF.Sin(k * 1.25f)).ToArray();
}
