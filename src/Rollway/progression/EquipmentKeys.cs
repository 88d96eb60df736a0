using Rollway.Engine;

namespace Rollway.Progression;

/// <summary>Preference keys of the worn equipment: "Selected" + type and "Selected" + type + "Color".</summary>
public static class EquipmentKeys
{
    /// <summary>
    /// Set while the worn equipment is only the first-start defaults the catalogue filled in, so the
    /// equipment stored for the account wins on a fresh device instead of being overwritten by them.
    /// </summary>
    public const string DefaultsKey = "EquipmentDefaults";

    public static string Item(ItemType type) => "Selected" + type;

    public static string Color(ItemType type) => "Selected" + type + "Color";

    /// <summary>The player (or the stored record) chose what is worn on this device.</summary>
    public static bool ChosenOnDevice => Preferences.HasKey(Item(ItemType.Skin)) && Preferences.GetInt(DefaultsKey) == 0;

    public static void MarkDefaults(bool defaults) => Preferences.SetInt(DefaultsKey, defaults ? 1 : 0);
}
