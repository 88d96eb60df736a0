namespace Rollway.Backend;

/// <summary>One answer of the top-scores query: the level asked for, its rows (fastest first) and the answer's number.</summary>
public sealed record TopList(string levelId, List<LeaderUser> rows, bool failed, long serial);
