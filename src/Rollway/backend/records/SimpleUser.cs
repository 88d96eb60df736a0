namespace Rollway.Backend;

/// <summary>What every player record carries: the account id and the display name.</summary>
public class SimpleUser
{
    public string? userId;
    public string? userName;
}
