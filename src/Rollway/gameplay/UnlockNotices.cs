namespace Rollway.Gameplay;

/// <summary>What reaching a player level opens, told once on the finish screen.</summary>
public static class UnlockNotices
{
    public const int QuestsLevel = 1;
    public const int SkillLevel = 5;
    public const int RaceLevel = 9;
    public const int KingLevel = 17;

    public static string? For(int level) => level switch
    {
        QuestsLevel => "Quests unlocked!",
        SkillLevel => "New skill unlocked!",
        RaceLevel => "Race mode unlocked!",
        KingLevel => "King mode unlocked!",
        _ => null,
    };
}
