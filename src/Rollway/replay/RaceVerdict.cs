using Rollway.Gameplay;

namespace Rollway.Replay;

/// <summary>How a race against another player's run came out: won, lost or tied, and by how much.</summary>
public static class RaceVerdict
{
    /// <summary>Times closer than this are a tie: the clock shows hundredths.</summary>
    public const float TieWithin = 0.005f;

    /// <summary>Positive: the player was faster by that many seconds; negative: slower; 0: a tie.</summary>
    public static float Margin(float mine, float theirs)
    {
        float d = theirs - mine;
        return MathF.Abs(d) < TieWithin ? 0f : d;
    }

    /// <summary>The finish screen's line; empty when there was no time to race.</summary>
    public static string Text(float mine, float theirs, string name)
    {
        if (!(theirs > 0f) || !(mine > 0f)) return "";
        float m = Margin(mine, theirs);
        if (m == 0f) return $"A tie with {name}!";
        return m > 0f ? $"You beat {name} by {Extentions.FloatToTime(m)}" : $"{name} won by {Extentions.FloatToTime(-m)}";
    }
}
