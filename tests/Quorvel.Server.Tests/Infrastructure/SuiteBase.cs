namespace Quorvel.Server.Tests.Infrastructure;

/// <summary>
/// Base of every suite that runs against both stores: a concrete subclass per store gets its own
/// fixture, so each class has its own fresh database. PostgreSQL classes skip when no cluster can
/// start, except under CI (CI=true), which installs PostgreSQL: there a cluster that does not start
/// fails the tests instead of hiding them.
/// </summary>
public abstract class SuiteBase<TFixture>(TFixture fixture) : IClassFixture<TFixture> where TFixture : ServiceFixture
{
    protected ServiceFixture Service
    {
        get
        {
            if (fixture.SkipReason is { } reason)
            {
                if (UnderCi) Assert.Fail("Under CI the PostgreSQL suite must run: " + reason);
                Skip.If(true, reason);
            }
            return fixture;
        }
    }

    protected Api Api => Service.Api;

    /// <summary>CI=true (any case), as the CI script sets it.</summary>
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
