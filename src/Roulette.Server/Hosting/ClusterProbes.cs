using Orleans.Configuration;

namespace Roulette.Server.Hosting;

/// <summary>
/// How fast the cluster declares a silo dead. Orleans' defaults (a probe every 5 s, 3 missed probes, table
/// refresh every 60 s) take tens of seconds; a table whose silo was killed must come back on a survivor within
/// seconds. A silo probes up to three others every second with a one-second time-out; three missed probes in
/// a row make it suspect, and two votes (or every other silo's, in a cluster of two) declare it dead: a killed
/// process is out in about 2 to 5 s. The membership table is re-read every 5 s in case an update was missed.
/// The directory then holds the dead silo's grains back for a safety lease (counted from the estimated time of
/// the failure), in case the silo was only cut off and still runs them: it learns it was declared dead at its
/// next read of the table, within 5 s, and stops. 8 s covers that with room; Orleans' default (about 20 s)
/// would keep a killed process's tables away that long.
/// </summary>
internal static class ClusterProbes
{
    public static void Apply(ISiloBuilder silo)
    {
        silo.Configure<ClusterMembershipOptions>(Membership);
        silo.Configure<GrainDirectoryOptions>(d => d.RangeLeaseDuration = TimeSpan.FromSeconds(8));
    }

    private static void Membership(ClusterMembershipOptions m)
    {
        m.ProbeTimeout = TimeSpan.FromSeconds(1);
        m.NumMissedProbesLimit = 3;
        m.NumProbedSilos = 3;
        m.NumVotesForDeathDeclaration = 2;
        m.TableRefreshTimeout = TimeSpan.FromSeconds(5);
        m.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
        m.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(30);
    }
}
