namespace Rollway.Backend;

/// <summary>How the service answered one reward claim.</summary>
public enum ClaimAnswer
{
    /// <summary>Granted now, or granted earlier under the same claim id.</summary>
    Granted,
    /// <summary>The service said no; a refusal stands and the claim is dropped.</summary>
    Refused,
    /// <summary>No answer (offline, unreachable, failed inside the service): the claim stays queued.</summary>
    Unreachable,
}
