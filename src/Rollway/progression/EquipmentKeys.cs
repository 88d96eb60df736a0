namespace Rollway.Progression;

/// <summary>Preference keys of the worn equipment: "Selected" + type and "Selected" + type + "Color".</summary>
public static class EquipmentKeys
{
    public static string Item(ItemType type) => "Selected" + type;

    public static string Color(ItemType type) => "Selected" + type + "Color";
}
