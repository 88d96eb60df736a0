namespace Rollway.Progression;

/// <summary>One goal of a quest. <see cref="itemToCollect"/> names the level's collectable template.
/// Partial so the in-level quest code can add the goal texts and tests beside it.</summary>
public partial class QuestGoal
{
    public GoalType goalType;
    public float time;
    public string itemToCollect = "";
    public int numbToCollect;
    public string customGoalDescr = "";
}
