namespace Rollway.Gameplay;

/// <summary>The world a level belongs to. The value names are text keys ("Forest", "Halloween") of
/// the per-season star totals and ambient sounds, and the value is the level-select page.</summary>
public enum Season
{
    Forest = 0,
    Halloween = 1,
}
