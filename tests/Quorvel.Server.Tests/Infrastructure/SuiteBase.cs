namespace Quorvel.Server.Tests.Infrastructure;

/// <summary>
/// Base of every suite that runs against both stores: a concrete subclass per store gets its own
/// fixture, so each class has its own fresh database. PostgreSQL classes skip when no cluster can start.
/// </summary>
public abstract class SuiteBase<TFixture>(TFixture fixture) : IClassFixture<TFixture> where TFixture : ServiceFixture
{
    protected ServiceFixture Service
    {
        get
        {
            Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
            return fixture;
        }
    }

    protected Api Api => Service.Api;
}
