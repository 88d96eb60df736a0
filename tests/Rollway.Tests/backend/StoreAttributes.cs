using System.Reflection;
using Xunit.Sdk;

namespace Rollway.Tests.Backend;

/// <summary>Runs a theory with the service on SQLite.</summary>
public sealed class SqliteStoreAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["sqlite"]];
}

/// <summary>Runs a theory with the service on PostgreSQL; skipped unless ROLLWAY_TEST_PG holds a connection string.</summary>
public sealed class PostgresStoreAttribute : DataAttribute
{
    public PostgresStoreAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("ROLLWAY_TEST_PG")))
            Skip = "ROLLWAY_TEST_PG is not set";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}
