using Roulette.Server.Data;
using Roulette.Server.Matches.Grains;
using Roulette.Server.Realtime;

namespace Roulette.Server.Hosting;

/// <summary>
/// Follows the cluster's membership: logs every change, and when a silo is declared dead tells this process's
/// sockets that its matches closed and activates each of its recorded matches again, so their stacks go home
/// without waiting for a player to call them. Every survivor does this; a match has one activation, so the
/// stacks are returned once.
/// </summary>
internal sealed class ClusterWatch(
    IClusterMembershipService membership, ILocalSiloDetails silo, ILiveMatchStore liveMatches, IGrainFactory grains, Gateway gateway, ILogger<ClusterWatch> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        ClusterMembershipSnapshot? previous = null;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var changes = previous is null ? snapshot.Members.Values : snapshot.CreateUpdate(previous).Changes;
                previous = snapshot;
                foreach (var member in changes.OrderBy(m => m.SiloAddress.ToParsableString(), StringComparer.Ordinal))
                {
                    var self = member.SiloAddress.Equals(silo.SiloAddress);
                    ClusterWatchLog.MemberChanged(logger, member.SiloAddress.ToParsableString(), member.Name, member.Status, self ? " (this process)" : "", snapshot.Version.Value);
                    if (member.Status == SiloStatus.Dead && !self)
                    {
                        await RecoverAsync(member.SiloAddress.ToParsableString(), stoppingToken);
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task RecoverAsync(string dead, CancellationToken ct)
    {
        var told = gateway.MatchHostLost(dead);
        IReadOnlyList<string> ids;
        try
        {
            ids = await liveMatches.OnSiloAsync(dead);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // The matches still come back at their next call.
            ClusterWatchLog.SweepFailed(logger, dead, e);
            return;
        }
        if (ids.Count == 0 && told == 0)
        {
            return;
        }
        ClusterWatchLog.Recovering(logger, dead, ids.Count, told);
        await Parallel.ForEachAsync(ids, new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = ct }, async (id, token) =>
        {
            // Right after the death notice a call may still be routed to the dead silo: try again a little later.
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await grains.GetGrain<IMatchGrain>(id).WakeAsync().WaitAsync(TimeSpan.FromSeconds(30), token);
                    return;
                }
                catch (Exception e) when (e is not OperationCanceledException && attempt < 3)
                {
                    await Task.Delay(TimeSpan.FromSeconds(attempt), token);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    ClusterWatchLog.WakeFailed(logger, id, e);
                    return;
                }
            }
        });
    }
}
