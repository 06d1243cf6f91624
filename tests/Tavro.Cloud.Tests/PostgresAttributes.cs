using System.Reflection;
using Xunit.Sdk;

namespace Tavro.Cloud.Tests;

/// <summary>The "pg" row of a backend theory: reported as skipped, with the reason, when no PostgreSQL is
/// configured (.ci/run starts one and sets the variable).</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (CloudServer.PgBase is null) Skip = SkipReason;
    }

    public static string SkipReason => $"{CloudServer.PgVariable} is not set, so there is no PostgreSQL to test against (scripts/pg-test-start.sh starts one)";

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["pg"]];
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, when none is configured.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (CloudServer.PgBase is null) Skip = PostgresDataAttribute.SkipReason;
    }
}

/// <summary>A theory whose every row needs PostgreSQL: skipped, with the reason, when none is configured.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (CloudServer.PgBase is null) Skip = PostgresDataAttribute.SkipReason;
    }
}
