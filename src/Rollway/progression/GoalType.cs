/*
 * Names what a quest goal measures; LevelQuestController places pick-ups for Collect goals.
 */
namespace Rollway.Progression;

public enum GoalType
{
    Time = 0,
    Collect = 1,
    Custom = 2,
}
