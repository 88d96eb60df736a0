namespace Rollway.Progression;

/// <summary>Kind of catalogue item. The names are text keys too: "Selected" + name preferences and
/// the worn-item slots "Skin", "Hat", "Body", "Trail".</summary>
public enum ItemType
{
    Skin = 0,
    Hat = 1,
    Body = 2,
    Trail = 3,
    Color = 4,
    Set = 5,
    Boost = 6,
}
