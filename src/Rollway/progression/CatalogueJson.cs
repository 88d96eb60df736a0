using System.Text.Json.Serialization;
using Rollway.Gameplay;

namespace Rollway.Progression;

/// <summary>The catalogue files' readers, made when the game is built (no reflection when it runs,
/// so the natively compiled game reads them too). Enumerations are written by name.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(LevelsDB))]
[JsonSerializable(typeof(ItemsDB))]
[JsonSerializable(typeof(RewardsDB))]
[JsonSerializable(typeof(BallLevelsDB))]
[JsonSerializable(typeof(QuestsDB))]
[JsonSerializable(typeof(AdvicesDB))]
[JsonSerializable(typeof(UpgradesDB))]
[JsonSerializable(typeof(StoreProductsDB))]
[JsonSerializable(typeof(ContentChoices))]
internal sealed partial class CatalogueJson : JsonSerializerContext;
