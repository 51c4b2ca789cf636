using Orleans.Configuration;

namespace Roulette.Server.Hosting;

/// <summary>
/// How fast the cluster declares a silo dead. Orleans' defaults (a probe every 5 s, 3 missed probes, table
/// refresh every 60 s) take tens of seconds; a table whose silo was killed must come back on a survivor within
/// seconds. A silo probes up to three others every second with a one-second time-out; three missed probes in
/// a row make it suspect, and two votes (or every other silo's, in a cluster of two) declare it dead: a killed
/// process is out in about 3 to 5 s. The membership table is re-read every 5 s in case an update was missed.
/// </summary>
internal static class ClusterProbes
{
    public static void Apply(ISiloBuilder silo) => silo.Configure<ClusterMembershipOptions>(m =>
    {
        m.ProbeTimeout = TimeSpan.FromSeconds(1);
        m.NumMissedProbesLimit = 3;
        m.NumProbedSilos = 3;
        m.NumVotesForDeathDeclaration = 2;
        m.TableRefreshTimeout = TimeSpan.FromSeconds(5);
        m.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
        m.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(30);
    });
}
