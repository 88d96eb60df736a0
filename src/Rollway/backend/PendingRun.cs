namespace Rollway.Backend;

/// <summary>
/// A new best waiting for the cloud: the run that backs it, its time, the season total it raised on the
/// device and the stars it earned. It goes up as one submitted run (the service works out the row and the
/// season total itself), then the star claim; kept whole until both are settled.
/// </summary>
public sealed class PendingRun
{
    public string levelId = "";
    public float time;
    /// <summary>The raw run file, packed only when it goes up; null when the run held no sample.</summary>
    public byte[]? run;
    public string seasonKey = "";
    /// <summary>The season's star total after this run.</summary>
    public int seasonStars;
    /// <summary>Stars this run earned over the best before it (1 to 3), still to be claimed; 0 for none.</summary>
    public int starGain;
}
