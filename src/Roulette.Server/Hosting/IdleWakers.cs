using Microsoft.Extensions.DependencyInjection.Extensions;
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
    }
}
