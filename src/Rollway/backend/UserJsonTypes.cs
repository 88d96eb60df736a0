using System.Text.Json.Serialization;
using Rollway.Replay;
using Rollway.Shop;

namespace Rollway.Backend;

/// <summary>Every record the game writes or reads as <see cref="UserJson"/>, with its reader and writer
/// made when the game is built (the natively compiled game has no reflection over them). A record
/// written as <c>object</c> goes out as its own type, which must be one of these.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(object))]
[JsonSerializable(typeof(User))]
[JsonSerializable(typeof(SimpleUser))]
[JsonSerializable(typeof(NetworkUser))]
[JsonSerializable(typeof(LeaderUser))]
[JsonSerializable(typeof(UserSkin))]
[JsonSerializable(typeof(NetworkItem))]
[JsonSerializable(typeof(FBDBItem))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, LeaderUser>))]
[JsonSerializable(typeof(Dictionary<string, Dictionary<string, string>>))]
[JsonSerializable(typeof(List<PendingRun>))]
[JsonSerializable(typeof(List<PendingReward>))]
[JsonSerializable(typeof(List<PendingUse>))]
[JsonSerializable(typeof(List<StorePurchase>))]
[JsonSerializable(typeof(Tournament))]
internal sealed partial class UserJsonTypes : JsonSerializerContext;
