using Rollway.Engine;

namespace Rollway.Progression;

/// <summary>
/// The quests that count in this run. Sits on the run controller's object; until quests in
/// levels exist it only holds the class-wide list the run controller and finish screen read.
/// </summary>
public sealed class LevelQuestController : Behaviour
{
    /// <summary>A collect goal of the active quests asks for at least one item in this run.</summary>
    public static bool hasActiveQuests;

    /// <summary>The active quests; kept while the game runs.</summary>
    public static List<Quest> activeQuests = new();
}
