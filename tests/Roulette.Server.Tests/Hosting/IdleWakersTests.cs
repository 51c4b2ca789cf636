using Microsoft.Extensions.DependencyInjection;
using Orleans.Statistics;
using Roulette.Server.Hosting;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Hosting;

/// <summary>The silo's figures, read on demand instead of by a poller that wakes the idle server every second.</summary>
public sealed class IdleWakersTests
{
    [Fact]
    public async Task The_silo_reads_its_cpu_and_memory_figures_when_asked()
    {
        await using var server = await TestServer.StartAsync();
        var provider = server.Services.GetRequiredService<IEnvironmentStatisticsProvider>();
        Assert.IsType<OnDemandEnvironmentStatistics>(provider);

        provider.GetEnvironmentStatistics();
        // Busy on this thread until the process has spent a quarter of a second more of processor time.
        var until = Environment.CpuUsage.TotalTime + TimeSpan.FromMilliseconds(250);
        var spins = 0L;
        while (Environment.CpuUsage.TotalTime < until)
            spins++;
        var figures = provider.GetEnvironmentStatistics();

        Assert.InRange(figures.FilteredCpuUsagePercentage, 0.01f, 100f);
        Assert.Equal(figures.FilteredCpuUsagePercentage, figures.RawCpuUsagePercentage);
        Assert.True(figures.MaximumAvailableMemoryBytes > 0, "no memory available at all");
        Assert.InRange(figures.FilteredAvailableMemoryBytes, 0, figures.MaximumAvailableMemoryBytes);
        Assert.True(figures.FilteredMemoryUsageBytes > 0, "the heap holds nothing");
        Assert.True(spins > 0);
    }
}
