namespace Rollway.Backend;

/// <summary>How the service answered a submitted run.</summary>
public enum RunSubmit
{
    /// <summary>The service holds the time (this one, or one at least as fast) with its run.</summary>
    Stored,
    /// <summary>The service looked at the run and said no for good: sending it again cannot help.</summary>
    Refused,
    /// <summary>No answer (offline, timeout) or the service failed inside: the run is sent again later.</summary>
    Failed,
}

/// <summary>The cloud calls a recorded run needs.</summary>
public interface IRunCloud
{
    /// <summary>Online and signed in; while false nothing is sent.</summary>
    bool CanUse { get; }

    /// <summary>
    /// Sends the best time with the packed run that backs it; the service checks the run and stores the
    /// time, the leaderboard row, the season's stars and the run together.
    /// </summary>
    Task<RunSubmit> SubmitRunAsync(string levelId, float time, byte[] packedRun);

    /// <summary>Claims the reward for stars gained; true also when the service refuses it for good.</summary>
    Task<bool> ClaimStarsAsync(int gain);
}
