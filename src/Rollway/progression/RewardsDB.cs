/*
 * Holds the reward catalogue; RewardsList hands out the same list and is kept out of the JSON.
 */
using System.Text.Json.Serialization;

namespace Rollway.Progression;

public class RewardsDB
{
    public List<BaseReward> rewards = new();

    [JsonIgnore]
    public List<BaseReward> RewardsList => rewards;
}
