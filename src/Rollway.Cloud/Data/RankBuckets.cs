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

    /// <summary>The lowest score that falls in bucket <paramref name="bucket"/> or above, exactly
    /// (minus infinity for the lowest bucket, which also holds every score below the limit).</summary>
    public static double LowestIn(long bucket)
    {
        // Truncation puts bucket b > 0 at [b/10, (b+1)/10) and b <= 0 at ((b-1)/10, b/10]: start at or just below its edge.
        var x = Math.Clamp((bucket > 0 ? bucket : bucket - 1) / 10.0, -Limit, Limit);
        if (x <= -Limit) return double.NegativeInfinity;
        // A few steps of one unit in the last place settle the rounding of the multiplication either way.
        for (var i = 0; i < 64 && Of(x) >= bucket; i++) x = Math.BitDecrement(x);
        for (var i = 0; i < 64 && Of(x) < bucket; i++) x = Math.BitIncrement(x);
        return x;
    }
}
