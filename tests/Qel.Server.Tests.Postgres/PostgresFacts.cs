namespace Qel.Server.Tests;

/// <summary>In this project every test runs on PostgreSQL, and is skipped where there is none.</summary>
public sealed class FactAttribute : Xunit.FactAttribute
{
    public FactAttribute() => Skip = PrivatePostgres.Missing;
}

/// <inheritdoc cref="FactAttribute"/>
public sealed class TheoryAttribute : Xunit.TheoryAttribute
{
    public TheoryAttribute() => Skip = PrivatePostgres.Missing;
}
