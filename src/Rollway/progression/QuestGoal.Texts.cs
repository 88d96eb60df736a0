using System.Globalization;
using Rollway.Gameplay;

namespace Rollway.Progression;

public partial class QuestGoal
{
    /// <summary>Display names of the collectables quests ask for, by collectable id; the level builder names its templates.</summary>
    public static readonly Dictionary<string, string> ItemNames = new(StringComparer.Ordinal)
    {
        ["star"] = "Stars",
        ["Acorn"] = "Acorns",
        ["Pumpkin"] = "Pumpkins",
    };

    public string GetQuestGoalDescr() => goalType switch
    {
        GoalType.Time => "Complete in " + Extentions.FloatToTime(time),
        GoalType.Collect => string.Format(CultureInfo.InvariantCulture, "Collect {0} {1}", numbToCollect,
            ItemNames.TryGetValue(itemToCollect ?? "", out var name) ? name : itemToCollect),
        _ => customGoalDescr ?? "",
    };
}
