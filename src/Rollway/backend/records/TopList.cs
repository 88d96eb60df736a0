namespace Rollway.Backend;

/// <summary>One answer of the top-scores query: the level asked for and its rows, fastest first.</summary>
public sealed record TopList(string levelId, List<LeaderUser> rows, bool failed);
