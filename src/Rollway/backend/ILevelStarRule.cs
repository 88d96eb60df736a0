namespace Rollway.Backend;

/// <summary>The level catalogue's star rule, as the profile merge needs it.</summary>
public interface ILevelStarRule
{
    /// <summary>False for a level id the catalogue does not know (for instance a removed level).</summary>
    bool HasLevel(string levelId);

    int StarsForTime(string levelId, float seconds);

    /// <summary>Stars a new best adds over the old one; an old best of 0 or less counts as none.</summary>
    int StarsGained(string levelId, float newTime, float oldBest);
}
