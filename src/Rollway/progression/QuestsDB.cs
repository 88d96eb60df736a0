/*
 * Holds the quest catalogue; QuestList hands out the same list and is kept out of the JSON.
 */
using System.Text.Json.Serialization;

namespace Rollway.Progression;

public class QuestsDB
{
    public List<Quest> quests = new();

    [JsonIgnore]
    public List<Quest> QuestList => quests;
}
