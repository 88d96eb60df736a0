namespace Rollway.Cloud.Client;

/// <summary>
/// The signed-in account. <see cref="IsNew"/> is true when the sign-in that produced it created the account.
/// </summary>
public sealed record CloudUser(string UserId, string DisplayName, bool IsAnonymous, bool IsNew);
