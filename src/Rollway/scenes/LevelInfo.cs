using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// The course a level scene was built from, on the scene's root: the start point, the camera
/// set-ups, the spawn points and the centre line, for the marble, the cameras, quests and the bot.
/// </summary>
public sealed class LevelInfo : Component
{
    public LevelFile file = new();
    public List<Transform> spawnPoints = new();
    public Transform? startPoint;

    public static LevelInfo? Current => GameObject.FindFirst<LevelInfo>();
}
