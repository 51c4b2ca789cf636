using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Roulette.Server.Common;
using Roulette.Server.Hosting;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Hosting;

/// <summary>The collection that gives a burst's free space back: once after the burst, never inside load, never while idle.</summary>
public sealed class QuietTrimTests
{
    private static readonly TimeSpan _quiet = TimeSpan.FromSeconds(10);

    /// <summary>A trim with a clock the test steps, an allocation gauge it sets and a count of trims in place of the collection.</summary>
    public sealed class Rig : IDisposable
    {
        private long _allocated;

        public FakeTimeProvider Clock { get; } = new(TestServer.Epoch);
        public int Trims { get; private set; }
        /// <summary>Readings of the gauge: one each time the timer is armed or fires.</summary>
        public int Readings { get; private set; }
        internal QuietTrim Trim { get; }

        public Rig() => Trim = new QuietTrim(new ServerClock(Clock), new QuietTrimOptions
        {
            QuietPeriod = _quiet,
            BusyBytesPerSecond = 1000,
            Allocated = () => { Readings++; return Interlocked.Read(ref _allocated); },
            Trim = () => Trims++,
        }, NullLogger<QuietTrim>.Instance);

        /// <summary>Steps the clock a second at a time, allocating <paramref name="bytesPerSecond"/> and opening <paramref name="connectionsPerSecond"/> each second.</summary>
        public void Run(int seconds, long bytesPerSecond = 0, int connectionsPerSecond = 0)
        {
            for (var s = 0; s < seconds; s++)
            {
                for (var c = 0; c < connectionsPerSecond; c++)
                    Trim.ConnectionOpened();
                Interlocked.Add(ref _allocated, bytesPerSecond);
                Clock.Advance(TimeSpan.FromSeconds(1));
            }
        }

        public void Dispose() => Trim.Dispose();
    }

    public static TheoryData<string, Action<Rig>, int> Cases => new()
    {
        // Each case: what happens, then how many trims it must have caused by its end.
        { "no connection at all, a day long", rig => rig.Run(24 * 3600), 0 },
        { "no connection, but load", rig => rig.Run(120, bytesPerSecond: 1_000_000), 0 },
        { "one connection, then quiet for a long time", rig => { rig.Run(1, connectionsPerSecond: 1); rig.Run(3600); }, 1 },
        { "a burst of 30 s, then quiet", rig => { rig.Run(30, bytesPerSecond: 1_000_000, connectionsPerSecond: 50); rig.Run(600); }, 1 },
        { "a burst, then load that never ends", rig => { rig.Run(5, connectionsPerSecond: 50); rig.Run(600, bytesPerSecond: 1_000_000); }, 0 },
        { "a burst, then little allocation (idle sockets' pings)", rig => { rig.Run(5, connectionsPerSecond: 50); rig.Run(60, bytesPerSecond: 500); }, 1 },
        { "a connection every 5 s never lets it be quiet", rig => { for (var i = 0; i < 100; i++) { rig.Run(1, connectionsPerSecond: 1); rig.Run(4); } }, 0 },
        { "two bursts far apart", rig => { rig.Run(3, connectionsPerSecond: 10); rig.Run(300); rig.Run(3, connectionsPerSecond: 10); rig.Run(300); }, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Trims_once_after_each_burst_and_never_inside_load_or_while_idle(string what, Action<Rig> steps, int trims)
    {
        using var rig = new Rig();
        steps(rig);
        Assert.True(trims == rig.Trims, $"{what}: {rig.Trims} trims, expected {trims}");
    }

    [Fact]
    public void The_quiet_period_counts_from_the_last_connection_and_load_holds_it_back_until_it_ends()
    {
        using var rig = new Rig();
        rig.Run(7, connectionsPerSecond: 20);
        // The last connection opened at 6 s: quiet from then on, so not before 16 s.
        rig.Run(8);
        Assert.Equal(0, rig.Trims);
        rig.Run(4);
        Assert.Equal(1, rig.Trims);
        // After the trim nothing is due: an idle hour never wakes it.
        var readings = rig.Readings;
        rig.Run(3600);
        Assert.Equal(readings, rig.Readings);

        // The next burst is followed by load: nothing while it lasts, one trim within two periods of its end.
        rig.Run(2, connectionsPerSecond: 20);
        rig.Run(300, bytesPerSecond: 50_000);
        Assert.Equal(1, rig.Trims);
        rig.Run(2 * (int)_quiet.TotalSeconds);
        Assert.Equal(2, rig.Trims);
    }

    [Fact]
    public async Task Connections_to_the_real_server_arm_it_on_the_server_clock()
    {
        var trims = 0;
        await using var server = await TestServer.StartAsync(o =>
        {
            var earlier = o.ConfigureServices;
            o.ConfigureServices = services =>
            {
                earlier?.Invoke(services);
                // The test process allocates as its other tests run: only the connections count here.
                services.AddSingleton(new QuietTrimOptions { QuietPeriod = _quiet, Allocated = () => 0, Trim = () => Interlocked.Increment(ref trims) });
            };
        });

        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(0, Volatile.Read(ref trims));

        for (var i = 0; i < 3; i++)
        {
            using var client = server.Client();
            Assert.Equal(HttpStatusCode.OK, (await client.DeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true).WaitAsync(TestServer.Limit)).Status);
        }
        server.Clock.Advance(_quiet - TimeSpan.FromSeconds(1));
        Assert.Equal(0, Volatile.Read(ref trims));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, Volatile.Read(ref trims));
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, Volatile.Read(ref trims));
    }

    [Fact]
    public void The_collection_gives_free_space_back()
    {
        // A heap grown by garbage and then left: the trim returns committed memory the collector kept.
        var keep = new List<byte[]>();
        for (var i = 0; i < 20_000; i++)
        {
            var block = new byte[4096];
            if (i % 100 == 0)
                keep.Add(block);
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        var before = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        QuietTrimOptions.CollectAndDecommit();
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        Assert.True(info.Index > before.Index, "the trim ran no full blocking collection");
        Assert.True(info.Compacted, "the trim's collection did not compact");
        Assert.True(info.TotalCommittedBytes <= before.TotalCommittedBytes, $"committed {info.TotalCommittedBytes} after the trim, {before.TotalCommittedBytes} before");
        GC.KeepAlive(keep);
    }
}
