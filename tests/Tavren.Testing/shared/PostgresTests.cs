namespace Tavren.Testing;

/// <summary>The tests that share one <see cref="TestPostgres"/> server (they run one after another).</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<TestPostgres>
{
    public const string Name = "PostgreSQL";
}

/// <summary>A test that needs PostgreSQL's binaries: skipped, saying so, where they are not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.Missing is { } reason) Skip = reason;
    }
}
