using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// The fuzz requests' seeds do not change from one process to the next (a string's hash code
/// does), so the seed a failure names brings the same requests back.
/// </summary>
public sealed class FuzzSeedTests
{
    [SkippableTheory]
    [InlineData("user/login", 34689)]
    [InlineData("user/version", 54628)]
    public void Each_endpoint_s_seed_is_fixed_across_processes(string path, int seed)
    {
        Skip.If(Environment.GetEnvironmentVariable(FuzzSuite<SqliteService>.SeedVariable) is not null, "a seed is set for this run");
        Assert.Equal(seed, FuzzSuite<SqliteService>.SeedFor(path));
    }
}
