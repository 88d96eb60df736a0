namespace Rollway.Cloud.Client;

/// <summary>What the games platform gives on sign-in: a one-time code for the cloud account, and the player.</summary>
public sealed record PlatformSignIn(string ServerAuthCode, string PlayerId, string DisplayName);
