using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>
/// Starts races from a level scene. Present in every level scene; until race mode exists, a
/// race start on a level is a plain start of that level.
/// </summary>
public class RaceControllerBase : Behaviour
{
    /// <summary>Loads <paramref name="levelId"/>, raced against <paramref name="userId"/>'s run.</summary>
    public virtual void LoadLevel(string levelId, string userId, bool forceCurrent, bool resetQuest)
    {
        if (!Engine.Scenes.IsRegistered(levelId))
        {
            Log.Warn($"No scene for level '{levelId}'");
            return;
        }
        Engine.Scenes.Load(levelId);
    }
}
