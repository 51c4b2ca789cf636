using Microsoft.Extensions.DependencyInjection.Extensions;
using Orleans.Configuration;
using Orleans.Statistics;

namespace Roulette.Server.Hosting;

/// <summary>
/// What the silo runs on its own while no player does anything, slowed or removed where nothing needs it
/// often. An idle server wakes for each of these, and every wake also sets thread-pool workers spinning for
/// more work before they sleep again.
/// </summary>
internal static class IdleWakers
{
    public static void Apply(ISiloBuilder silo)
    {
        // CPU and memory figures worked out when asked, instead of a counter poller waking every second.
        silo.Services.RemoveAll<IEnvironmentStatisticsProvider>();
        silo.Services.AddSingleton<IEnvironmentStatisticsProvider, OnDemandEnvironmentStatistics>();
        // Each silo sends its figures to every silo (itself included, as a message through its own messaging)
        // once a second by default; placement reads them, and tables are placed rarely.
        silo.Configure<DeploymentLoadPublisherOptions>(o => o.DeploymentLoadPublisherRefreshTime = TimeSpan.FromSeconds(5));
    }
}
