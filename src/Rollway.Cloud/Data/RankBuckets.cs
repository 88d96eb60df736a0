namespace Rollway.Cloud.Data;

/// <summary>
/// The kept order statistic behind exact ranks: each board keeps how many rows fall in each tenth
/// of a score unit (a tenth of a second for times). A rank is the sum of the buckets below the
/// row's own plus a count over the index within its bucket, so it costs about the same on a board
/// of a million rows as on one of a hundred. The store's triggers keep the counts with the rows.
/// </summary>
public static class RankBuckets
{
    /// <summary>Scores beyond this are counted in the outermost buckets.</summary>
    public const double Limit = 1e15;

    /// <summary>Trigger and back-fill form of <see cref="Of"/>; SQL and C# must give the same bucket for every score.</summary>
    public const string SqliteExpression = "CAST(MIN(MAX(score, -1e15), 1e15) * 10 AS INTEGER)";
    public const string PostgresExpression = "trunc(LEAST(GREATEST(score, -1e15), 1e15) * 10)::bigint";

    public static long Of(double score) => (long)Math.Truncate(Math.Clamp(score, -Limit, Limit) * 10);

    /// <summary>
    /// The place of row (@t, @p, @n) in one statement: the buckets below the row's own, then the rows
    /// of its bucket ahead of it (by score, then name, as the board is ordered), plus one; no answer
    /// when the row or its score is missing. Within the bucket it counts from the nearer edge: the
    /// rows ahead, or the bucket's count less the rows not ahead. A scan starts a hair beyond the
    /// bucket's edge and, within a hair of either edge, keeps only the bucket's own rows, so rounding
    /// at the edge cannot move a row across it; the outermost buckets, which hold every score beyond
    /// the limit, reach @floor and @ceiling (the infinities).
    /// </summary>
    public static string RankStatement(string bucketExpression)
    {
        string Bucket(string score) => bucketExpression.Replace("score", score);
        // Only the scores within a hair of an edge need their bucket worked out.
        var inBucket = $"SELECT COUNT(*) FROM docs d WHERE d.top = @t AND d.parent = @p AND (d.score > me.lo_in AND d.score < me.hi_in OR {Bucket("d.score")} = me.b) AND ";
        // MATERIALIZED keeps the row's values worked out once, not again for each entry the counts pass.
        return $"WITH me AS MATERIALIZED (SELECT s, b, CASE WHEN b <= {Of(-Limit)} THEN @floor ELSE x - ABS(x) * 1e-14 - 1e-9 END AS lo,"
            + $" CASE WHEN b <= {Of(-Limit)} THEN @floor ELSE x + ABS(x) * 1e-14 + 1e-9 END AS lo_in,"
            + $" CASE WHEN b >= {Of(Limit)} THEN @ceiling ELSE y + ABS(y) * 1e-14 + 1e-9 END AS hi,"
            + $" CASE WHEN b >= {Of(Limit)} THEN @ceiling ELSE y - ABS(y) * 1e-14 - 1e-9 END AS hi_in"
            + " FROM (SELECT s, b, CAST(CASE WHEN b > 0 THEN b ELSE b - 1 END AS DOUBLE PRECISION) / 10 AS x,"
            + " CAST(CASE WHEN b >= 0 THEN b + 1 ELSE b END AS DOUBLE PRECISION) / 10 AS y"
            + $" FROM (SELECT score AS s, {Bucket("score")} AS b FROM docs WHERE top = @t AND parent = @p AND name = @n AND score IS NOT NULL) r) q)"
            + " SELECT 1"
            + " + (SELECT COALESCE(SUM(n), 0) FROM score_buckets WHERE top = @t AND parent = @p AND bucket < me.b)"
            + " + CASE WHEN me.s - me.lo <= me.hi - me.s"
            + $" THEN ({inBucket}d.score >= me.lo AND d.score <= me.s AND (d.score < me.s OR d.name < @n))"
            + " ELSE (SELECT n FROM score_buckets WHERE top = @t AND parent = @p AND bucket = me.b)"
            + $" - ({inBucket}d.score >= me.s AND d.score <= me.hi AND (d.score > me.s OR d.name >= @n)) END"
            + " FROM me";
    }
}
