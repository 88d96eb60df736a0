namespace Rollway.Progression;

/// <summary>Where a total of experience stands: the player level, the experience at the start of the
/// step in progress and that step's size.</summary>
public readonly record struct LevelStep(int Level, long Start, int Size)
{
    /// <summary>The step being filled: one above the level reached.</summary>
    public int Step => Level + 1;

    public long Into(long totalExp) => totalExp - Start;
}

/// <summary>
/// The player-level rule. Step n costs the table's experience for n while the table lasts; every step
/// beyond it costs 2 more than the one before. A player is at the number of steps completed.
/// </summary>
public static class PlayerLevels
{
    /// <summary>The search gives up after this many steps, far beyond any experience a player earns.</summary>
    public const int MaxSteps = 998;

    /// <summary>The next-step rule: E(i + 1) from E(i) = <paramref name="levelExp"/>, where
    /// <paramref name="steps"/> holds E(1)..E(L) in order.</summary>
    public static int LevelExp(int i, IReadOnlyList<BallLevel> steps, int levelExp) =>
        i < steps.Count ? steps[i].levelExp : levelExp + 2;

    /// <summary>The step that <paramref name="totalExp"/> is in.</summary>
    public static LevelStep Find(long totalExp, IReadOnlyList<BallLevel> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        int size = steps.Count > 0 ? steps[0].levelExp : 2;
        long start = 0;
        for (int i = 1; ; i++)
        {
            long end = start + size;
            // A table of zero-sized steps would never end; the cap stops it at the last step reached.
            if (totalExp < end || i >= MaxSteps) return new LevelStep(i - 1, start, size);
            size = LevelExp(i, steps, size);
            start = end;
        }
    }

    /// <summary>E(<paramref name="step"/>): the experience from level step − 1 to level step.</summary>
    public static int StepSize(int step, IReadOnlyList<BallLevel> steps)
    {
        int size = steps.Count > 0 ? steps[0].levelExp : 2;
        for (int i = 1; i < step && i < MaxSteps; i++) size = LevelExp(i, steps, size);
        return size;
    }

    public static int LevelOf(long totalExp, IReadOnlyList<BallLevel> steps) => Find(totalExp, steps).Level;

    /// <summary>The player levels reached by going from <paramref name="before"/> to <paramref name="after"/>, in order.</summary>
    public static List<int> Crossed(long before, long after, IReadOnlyList<BallLevel> steps)
    {
        var crossed = new List<int>();
        int from = LevelOf(before, steps), to = LevelOf(after, steps);
        for (int n = from + 1; n <= to; n++) crossed.Add(n);
        return crossed;
    }

    /// <summary>The claim for reaching level <paramref name="level"/>: its own reward in the table, a level point beyond it.</summary>
    public static string LevelUpRewardId(int level, int tableSteps) =>
        level <= tableSteps ? "lvl_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) : "point_1";

    /// <summary>The table steps of the loaded catalogue (E(1)..E(L)).</summary>
    public static IReadOnlyList<BallLevel> Table =>
        LocalDBManager.Instance?.GetAllBallLevels()
        ?? Catalogue.Current?.ballLevels.levels.Where(b => b.levelNumb != BallLevel.BeyondTable).OrderBy(b => b.levelNumb).ToArray()
        ?? [];

    /// <summary>The player level of <paramref name="totalExp"/> under the loaded catalogue, worked out fresh each time.</summary>
    public static int Current(long totalExp) => LevelOf(totalExp, Table);
}
