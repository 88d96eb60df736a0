using Rollway.Engine;

namespace Rollway.Progression;

public partial class QuestGoal
{
    /// <summary>Whether a custom goal is met. A plain custom goal never is; goals with a test of their own override it.</summary>
    public virtual bool IsCompleted()
    {
        Log.Info("lastUnlocked.numb >= numbToCollect");
        return false;
    }
}
