/*
 * Wraps the level steps; BallLevelList is the same list, skipped by System.Text.Json.
 */
using System.Text.Json.Serialization;

namespace Rollway.Progression;

public class BallLevelsDB
{
    public List<BallLevel> levels = new();

    [JsonIgnore]
    public List<BallLevel> BallLevelList => levels;
}
