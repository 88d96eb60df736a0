namespace Rollway.Backend;

/// <summary>One use of a consumable the service has not counted yet; its claim id keeps a resend to one count.</summary>
public sealed class PendingUse
{
    public string itemId = "";
    public string claimId = "";
}
