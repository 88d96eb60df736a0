using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Ball.Bot;

/// <summary>How a marble fared with one key held from the start: the slowest progress along the course
/// over any whole second after the first, the marble's minimum speed, and how long it stayed on the ground.</summary>
public readonly record struct HeldKeyResult(string Outcome, float Slowest, float At, float MinSpeed, float OnGround);

/// <summary>
/// Holds one steering key from the start of a level, the way a new player leans on a key into the kerb,
/// and measures the pace along the course until the marble first leaves the ground: a kicker, a gap or
/// a stretch without kerbs sends a marble held to one side off the road, and that is its driver's doing.
/// </summary>
public static class HeldKeyRun
{
    public static HeldKeyResult Play(string assets, Catalogue catalogue, string levelId, Key key, float seconds, string dataDir)
    {
        var marks = new List<(float T, float Along)>();
        float minSpeed = 0f;
        bool airborne = false;
        var r = BotRunner.Play(assets, catalogue, levelId, BotSkill.Starter, dataDir, maxSeconds: seconds, hold: key,
            watch: (t, m, bot) =>
            {
                // The first step after the countdown still reads the marble as held.
                if (m.inAir && t > 0.2f) airborne = true;
                if (!airborne) marks.Add((t, bot.Progress));
                minSpeed = m.minSpeed;
            });
        float slowest = float.MaxValue, at = 0f;
        for (int i = 0, j = 0; i < marks.Count; i++)
        {
            if (marks[i].T < 1f) continue;
            while (j < marks.Count && marks[j].T < marks[i].T + 1f) j++;
            if (j >= marks.Count) break;
            float pace = (marks[j].Along - marks[i].Along) / (marks[j].T - marks[i].T);
            if (pace < slowest) { slowest = pace; at = marks[i].T; }
        }
        return new HeldKeyResult(r.Outcome, slowest == float.MaxValue ? 0f : slowest, at, minSpeed, marks.Count > 0 ? marks[^1].T : 0f);
    }
}
