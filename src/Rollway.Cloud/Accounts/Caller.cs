namespace Rollway.Cloud.Accounts;

/// <summary>The signed-in account behind a request.</summary>
public sealed record Caller(string Uid);
