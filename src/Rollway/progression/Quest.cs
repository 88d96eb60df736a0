namespace Rollway.Progression;

/// <summary>A quest; all goals must be met. Partial so the in-level quest code can add its texts.</summary>
public partial class Quest
{
    public string questId = "";
    public int expToUnlock;
    public string levelId = "";
    public string description = "";
    public QuestGoal[] goals = [];
    public bool display;
    public bool oneTime;
    public bool basic;
    public float everySeconds;
    public string questIcon = "";
    public string questRewardId = "";
}
