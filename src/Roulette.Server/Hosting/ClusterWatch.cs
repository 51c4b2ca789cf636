using Roulette.Server.Data;
using Roulette.Server.Matches.Grains;
using Roulette.Server.Realtime;

namespace Roulette.Server.Hosting;

/// <summary>
/// Follows the cluster's membership: logs every change; when a silo is declared dead tells this process's
/// sockets that its matches closed; and at start and after every death wakes each recorded match whose silo
/// is no live member (dead, or gone from the membership table, as after a restart of the whole cluster), so
/// their stacks go home without waiting for a player to call them. Every process does this; a match has one
/// activation, so the stacks are returned once, and waking a match that is in fact live changes nothing.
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
                var sweep = previous is null;
                previous = snapshot;
                foreach (var member in changes.OrderBy(m => m.SiloAddress.ToParsableString(), StringComparer.Ordinal))
                {
                    var self = member.SiloAddress.Equals(silo.SiloAddress);
                    ClusterWatchLog.MemberChanged(logger, member.SiloAddress.ToParsableString(), member.Name, member.Status, self ? " (this process)" : "", snapshot.Version.Value);
                    if (member.Status == SiloStatus.Dead && !self)
                    {
                        var told = gateway.MatchHostLost(member.SiloAddress.ToParsableString());
                        if (told > 0)
                        {
                            ClusterWatchLog.SocketsTold(logger, member.SiloAddress.ToParsableString(), told);
                        }
                        sweep = true;
                    }
                }
                if (sweep)
                {
                    var alive = snapshot.Members.Values.Where(m => m.Status != SiloStatus.Dead).Select(m => m.SiloAddress.ToParsableString()).ToHashSet(StringComparer.Ordinal);
                    await SweepAsync(alive, stoppingToken);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>Wakes the recorded matches of every silo that is not among <paramref name="alive"/>.</summary>
    private async Task SweepAsync(HashSet<string> alive, CancellationToken ct)
    {
        var ids = new List<string>();
        try
        {
            foreach (var lost in (await liveMatches.SilosAsync()).Where(s => !alive.Contains(s)))
            {
                var onSilo = await liveMatches.OnSiloAsync(lost);
                ClusterWatchLog.Recovering(logger, lost, onSilo.Count);
                ids.AddRange(onSilo);
            }
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // The matches still come back at their next call.
            ClusterWatchLog.SweepFailed(logger, e);
            return;
        }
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
