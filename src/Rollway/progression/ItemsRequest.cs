namespace Rollway.Progression;

/// <summary>Ownership filter of item lists.</summary>
public enum ItemsRequest
{
    All = 0,
    Mine = 1,
    NotMine = 2,
    AllWithHidden = 3,
}
