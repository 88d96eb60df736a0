/*
 * Joins the quest's description and goal texts with line breaks, skipping null goals and adding no
 * break while the text is empty.
 */
namespace Rollway.Progression;

public partial class Quest
{
    /// <summary>The description, then one line per goal.</summary>
    public string GetQuestDescr()
    {
        var text = description ?? "";
        foreach (var goal in goals)
        {
            if (goal is null) continue;
            if (text.Length > 0) text += "\n";
            text += goal.GetQuestGoalDescr();
        }
        return text;
    }
}
