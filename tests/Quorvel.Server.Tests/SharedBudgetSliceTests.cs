using System.Net;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// A large shared budget is drawn in slices per instance; two instances together must still grant
/// no more than the budget, and hold back no more than the unused rest of their last slices.
/// </summary>
public sealed class SharedBudgetSliceTests(PostgresService fixture) : SuiteBase<PostgresService>(fixture)
{
    [SkippableTheory]
    [InlineData(200, 4)]   // slices of 4
    [InlineData(1000, 20)] // slices of 20
    public async Task Two_instances_drawing_slices_grant_the_budget_once(int budget, int slice)
    {
        var p = await Service.NewPlayerAsync();
        Service.Clock.Advance(TimeSpan.FromMinutes(1)); // a minute of its own
        var limit = new Dictionary<string, string?> { ["RateLimits:RequestsPerMinute"] = budget.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var apis = new List<Infrastructure.Api>();
        for (var i = 0; i < 2; i++) apis.Add(new Infrastructure.Api((await Service.StartInstanceAsync(Service.Clock, limit)).ApiBase));

        var replies = new List<Reply>();
        for (var i = 0; i < budget + 3 * slice; i++)
            replies.Add(await apis[i % 2 == 0 || i % 7 == 0 ? 0 : 1].PostAsync("user/SpecificUserDetail", p.Token, ("uid", p.IdText)));
        var granted = replies.Count(r => r.Code == HttpStatusCode.OK);
        Assert.All(replies.Where(r => r.Code != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.TooManyRequests, r.Code));
        Assert.InRange(granted, budget - 2 * (slice - 1), budget);

        // The next minute starts afresh on both.
        Service.Clock.Advance(TimeSpan.FromMinutes(1));
        foreach (var api in apis) (await api.PostAsync("user/SpecificUserDetail", p.Token, ("uid", p.IdText))).Ok();
        foreach (var api in apis) api.Dispose();
    }
}
