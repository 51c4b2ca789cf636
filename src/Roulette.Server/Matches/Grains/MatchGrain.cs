using Orleans.Placement;
using Roulette.Server.Common;
using Roulette.Server.Data;

namespace Roulette.Server.Matches.Grains;

/// <summary>
/// Hosts one match. Orleans runs one call at a time, so the handler is never entered twice. What the handler
/// sends during a call is collected and, after the call, pushed to the gateways holding the target sessions;
/// a gateway that cannot be reached loses its sessions (they leave the match).
/// A live match is recorded in <see cref="ILiveMatchStore"/>: when its silo dies, the next call (or the
/// survivors' sweep) activates it on another silo, which settles what the lost one left before building it again.
/// A match is activated on the silo of its first call (the table's creation comes through the gateway its
/// players use): placed by load, about a tenth of the tables of a two-silo cluster landed away from their players,
/// and every delivery of theirs crossed processes.
/// </summary>
[PreferLocalPlacement]
internal sealed class MatchGrain(
    IEnumerable<IMatchHandlerFactory> factories, ServerClock clock, ServerOptions options, ILiveMatchStore liveMatches, ILocalSiloDetails silo, LocalMatches local, LocalMatchObservers localObservers, ILogger<MatchGrain> logger)
    : Grain, IMatchGrain, IMatchContext
{
    /// <summary>How often a match puts its entry into the listing again, so a listing whose own silo died fills up again.</summary>
    private static readonly TimeSpan _relistEvery = TimeSpan.FromSeconds(5);

    private readonly List<Presence> _presences = [];
    private readonly Dictionary<string, IMatchObserver> _observers = new(StringComparer.Ordinal);
    private readonly List<MatchDelivery> _outbox = [];
    private IMatchHandler? _handler;
    private bool _onePerPlayer;
    private string _kind = "";
    private string _label = "";
    private DirectoryEntry? _listed;
    private DateTimeOffset _listedAt;
    private bool _closing;
    private ITimer? _ticker;
    private TimeSpan _period;
    private IMatchGrain? _self;
    private int _tickQueued;
    // UTC ticks of the next tick (see IMatchHandler.NextTickDue, at most one a period): the timer is armed for
    // that moment alone, so a match between events costs no wake. Written after every call and by the timer.
    private long _tickAt = long.MaxValue;
    // UTC ticks of the last tick's moment: the next one comes a period later at the earliest.
    private long _tickedAt = long.MinValue;
    private string? _siloName;
    // Set when the match ends: calls after completed tasks are not made for a match that is gone (they would activate it again).
    private volatile bool _ended;

    public string MatchId => this.GetPrimaryKeyString();

    public TimeProvider Time => clock.Time;

    public IReadOnlyList<Presence> Presences => _presences;

    // Formatted once: the listing check after every call compares it.
    private string SiloName => _siloName ??= silo.SiloAddress.ToParsableString();

    public async Task<bool> StartAsync(string kind, Dictionary<string, string> parameters)
    {
        if (_handler is not null)
        {
            return false;
        }
        var factory = factories.FirstOrDefault(f => f.Kind == kind)
            ?? throw new ArgumentException($"No match kind \"{kind}\" is registered.", nameof(kind));
        await liveMatches.PutAsync(new LiveMatch(MatchId, kind, parameters, SiloName));
        Begin(factory, parameters);
        await AfterCallAsync();
        return true;
    }

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // A recorded match with no activation lived on a silo that is gone: build it again here, empty.
        if (await liveMatches.FindAsync(MatchId) is not { } lost)
        {
            return;
        }
        if (factories.FirstOrDefault(f => f.Kind == lost.Kind) is not { } factory)
        {
            await liveMatches.RemoveAsync(MatchId);
            return;
        }
        // Before it takes anyone: what the lost activation left in the books goes back to its owners.
        await factory.RecoverAsync(MatchId);
        await liveMatches.PutAsync(lost with { Silo = SiloName });
        Begin(factory, lost.Parameters);
        MatchGrainLog.LogRecovered(logger, MatchId, lost.Silo);
    }

    public async Task WakeAsync()
    {
        if (_handler is null)
        {
            ForgetIfEmpty();
            return;
        }
        await AfterCallAsync();
    }

    private void Begin(IMatchHandlerFactory factory, IReadOnlyDictionary<string, string> parameters)
    {
        _kind = factory.Kind;
        _onePerPlayer = factory.OneMatchPerPlayer;
        _handler = factory.Create(this, parameters);
        local.Added();
        // Matches live in memory: the activation stays while the match does.
        DelayDeactivation(TimeSpan.FromDays(3650));
        _self = this.AsReference<IMatchGrain>();
        _period = TimeSpan.FromSeconds(1.0 / Math.Max(1, options.TickRate));
        _ticker = clock.Time.CreateTimer(static grain => ((MatchGrain)grain!).OnTickTimer(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _tickedAt = clock.Time.GetUtcNow().UtcTicks;
        // The first tick a period on, as the first call after this will confirm or move (a recovered match may wait for one).
        ScheduleTick(DateTimeOffset.MinValue);
    }

    public async Task<JoinResult> JoinAsync(Presence presence, IMatchObserver observer)
    {
        if (_handler is null || _closing)
        {
            ForgetIfEmpty();
            return new JoinResult(new CallResult(404, "Match not found"), [], []);
        }
        if (_observers.ContainsKey(presence.SessionId))
        {
            return new JoinResult(CallResult.Ok, [.. _presences], []);
        }
        var decision = await _handler.JoinAttemptAsync(presence);
        if (!decision.Accepted)
        {
            await AfterCallAsync();
            return new JoinResult(new CallResult(409, string.IsNullOrEmpty(decision.Reason) ? "Match join rejected" : decision.Reason), [], []);
        }
        var others = SessionsExcept(presence.SessionId);
        _presences.Add(presence);
        // A gateway of this process is kept as itself, so deliveries to it are plain calls.
        _observers[presence.SessionId] = localObservers.Resolve(observer);
        if (others.Length > 0)
        {
            _outbox.Add(new MatchDelivery(DeliveryKind.Presence, MatchId, others, Joins: [presence], Leaves: []));
        }
        await _handler.JoinedAsync(presence);

        // What the match sends the joiner while it joins follows the join answer, in order.
        var forJoiner = new List<MatchDelivery>();
        foreach (var delivery in _outbox)
        {
            if (delivery.SessionIds.Contains(presence.SessionId))
            {
                forJoiner.Add(delivery with { SessionIds = [presence.SessionId] });
            }
        }
        for (var i = 0; i < _outbox.Count; i++)
        {
            _outbox[i] = _outbox[i] with { SessionIds = _outbox[i].SessionIds.Where(s => s != presence.SessionId).ToArray() };
        }
        var presences = _presences.ToArray();
        if (_onePerPlayer)
        {
            var previous = await PlayerMatch(presence.UserId).EnterAsync(MatchId);
            if (previous is not null)
            {
                // One-way: the other match may be joining someone here at this moment.
                GrainFactory.GetGrain<IMatchGrain>(previous).RemoveUserAsync(presence.UserId).Ignore();
            }
        }
        await AfterCallAsync();
        return new JoinResult(CallResult.Ok, presences, [.. forJoiner], SiloName);
    }

    public async Task RemoveUserAsync(string userId)
    {
        if (_handler is null)
        {
            return;
        }
        var removed = new List<(IMatchObserver, MatchDelivery)>();
        foreach (var presence in _presences.Where(p => p.UserId == userId).ToArray())
        {
            var observer = _observers[presence.SessionId];
            if (await RemoveAsync(presence, stillJoinedElsewhere: true))
            {
                // Its socket forgets this match, as when a match closes.
                removed.Add((observer, new MatchDelivery(DeliveryKind.Closed, MatchId, [presence.SessionId], Leaves: [presence])));
            }
        }
        foreach (var (observer, delivery) in removed)
        {
            try
            {
                await observer.DeliverAsync([delivery]);
            }
            catch (Exception e)
            {
                MatchGrainLog.LogDeliveryFailed(logger, MatchId, e);
            }
        }
        await AfterCallAsync();
    }

    private IPlayerMatchGrain PlayerMatch(string userId) => GrainFactory.GetGrain<IPlayerMatchGrain>(_kind + "/" + userId);

    public async Task LeaveAsync(Presence presence)
    {
        if (_handler is null || !await RemoveAsync(presence))
        {
            return;
        }
        await AfterCallAsync();
    }

    public async Task<CallResult> SendAsync(Presence sender, long code, string body)
    {
        if (_handler is null || _closing)
        {
            ForgetIfEmpty();
            return new CallResult(404, "Match not found");
        }
        if (!_observers.ContainsKey(sender.SessionId))
        {
            return new CallResult(409, "Not joined to this match");
        }
        await _handler.MessageAsync(sender, code, body);
        await AfterCallAsync();
        return CallResult.Ok;
    }

    public async Task TickAsync()
    {
        // The tick's own moment (not the call's, which may come late) sets the earliest next one.
        _tickedAt = Math.Max(_tickedAt, Math.Min(Volatile.Read(ref _tickAt), clock.Time.GetUtcNow().UtcTicks));
        Volatile.Write(ref _tickQueued, 0);
        if (_handler is null || _closing)
        {
            return;
        }
        await _handler.TickAsync();
        await AfterCallAsync();
    }

    public async Task TaskDoneAsync()
    {
        if (_handler is null || _closing)
        {
            ForgetIfEmpty();
            return;
        }
        await _handler.TickAsync();
        await AfterCallAsync();
    }

    public void CallWhenDone(Task task)
    {
        if (_self is null)
        {
            return;
        }
        // Always through the thread pool, never inline on this turn (a task completed already included): the call
        // is a message to this grain, taken in turn after the current call.
        task.ContinueWith(
            static (_, state) => ((MatchGrain)state!).CallAfterTaskAsync(),
            this, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// The call after a completed task, off the grain's turn. A call that fails (its message expired on an
    /// overloaded host) is made again a period later on the host clock: the match may be waiting for it.
    /// Started on the thread pool (see <see cref="CallWhenDone"/>), so its awaits resume there, not on a turn.
    /// </summary>
    private async Task CallAfterTaskAsync()
    {
        const int attempts = 10;
        for (var attempt = 1; !_ended && _self is { } self; attempt++)
        {
            try
            {
                await self.TaskDoneAsync();
                return;
            }
            catch (Exception e)
            {
                MatchGrainLog.LogTaskDoneRetried(logger, MatchId, attempt, e);
                if (attempt == attempts)
                {
                    return;
                }
            }
            await Task.Delay(_period, clock.Time);
        }
    }

    public async Task TerminateAsync(string reason)
    {
        if (_handler is null || _closing)
        {
            return;
        }
        await _handler.TerminateAsync(reason);
        _closing = true;
        await AfterCallAsync();
    }

    public void Send(long code, string body, IReadOnlyCollection<Presence>? to = null, Presence? from = null)
    {
        var sessions = to is null ? SessionsExcept(null) : JoinedSessions(to);
        if (sessions.Length > 0)
        {
            _outbox.Add(new MatchDelivery(DeliveryKind.State, MatchId, sessions, code, body, from));
        }
    }

    /// <summary>The sessions of <paramref name="to"/> that are joined, each once. Called for every message a match sends: no LINQ.</summary>
    private string[] JoinedSessions(IReadOnlyCollection<Presence> to)
    {
        var sessions = new string[to.Count];
        var count = 0;
        foreach (var presence in to)
        {
            if (_observers.ContainsKey(presence.SessionId) && Array.IndexOf(sessions, presence.SessionId, 0, count) < 0)
            {
                sessions[count++] = presence.SessionId;
            }
        }
        return count == sessions.Length ? sessions : sessions[..count];
    }

    public void SetLabel(string label) => _label = label;

    public void Close() => _closing = true;

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _ended = true;
        if (_handler is not null)
        {
            _handler = null;
            local.Removed();
        }
        _ticker?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The one-shot timer, on the host clock off the grain's turn. The tick itself runs as a grain call, in turn
    /// with every other call; a tick still queued makes this one wait (the queued tick arms the timer again), so
    /// slow ticks never pile up. A timer armed before a later call moved the moment on only arms itself again.
    /// </summary>
    private void OnTickTimer()
    {
        var at = Volatile.Read(ref _tickAt);
        var now = clock.Time.GetUtcNow().UtcTicks;
        if (now < at)
        {
            if (at != long.MaxValue)
            {
                ArmTicker(at, now);
            }
            return;
        }
        if (Interlocked.Exchange(ref _tickQueued, 1) == 0 && _self is { } self)
        {
            self.TickAsync().ContinueWith(
                static (_, grain) => ((MatchGrain)grain!).TickFailed(), this, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
    }

    /// <summary>A tick call that failed (an overloaded host) clears its mark and tries again a period later.</summary>
    private void TickFailed()
    {
        Volatile.Write(ref _tickQueued, 0);
        var now = clock.Time.GetUtcNow().UtcTicks;
        ArmTicker(now + _period.Ticks, now);
    }

    /// <summary>Arms the timer for the next tick after a call: the match's own time, a period after the last tick at the earliest.</summary>
    private void ScheduleTick(DateTimeOffset due)
    {
        var at = Math.Max(due.UtcTicks, _tickedAt == long.MinValue ? long.MinValue : _tickedAt + _period.Ticks);
        if (at != Volatile.Read(ref _tickAt))
        {
            Volatile.Write(ref _tickAt, at);
            ArmTicker(at, clock.Time.GetUtcNow().UtcTicks);
        }
    }

    private void ArmTicker(long at, long now)
    {
        try
        {
            _ticker?.Change(TimeSpan.FromTicks(Math.Max(0, at - now)), Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
            // The match ended meanwhile.
        }
    }

    private async Task<bool> RemoveAsync(Presence presence, bool stillJoinedElsewhere = false)
    {
        var index = _presences.FindIndex(p => p.SessionId == presence.SessionId);
        if (index < 0)
        {
            return false;
        }
        var left = _presences[index];
        _presences.RemoveAt(index);
        _observers.Remove(left.SessionId);
        var remaining = SessionsExcept(null);
        if (remaining.Length > 0)
        {
            _outbox.Add(new MatchDelivery(DeliveryKind.Presence, MatchId, remaining, Joins: [], Leaves: [left]));
        }
        await _handler!.LeftAsync(left);
        if (_onePerPlayer && !stillJoinedElsewhere && _presences.All(p => p.UserId != left.UserId))
        {
            PlayerMatch(left.UserId).LeftAsync(MatchId).Ignore();
        }
        return true;
    }

    /// <summary>Pushes what was sent, keeps the listing current, and ends the match when it closed.</summary>
    private async Task AfterCallAsync()
    {
        for (var round = 0; _outbox.Count > 0 && round < 8; round++)
        {
            var pending = _outbox.ToArray();
            _outbox.Clear();
            if (await DeliverAsync(pending) is not { } failed)
            {
                continue;
            }
            foreach (var dead in _presences.Where(p => _observers.TryGetValue(p.SessionId, out var o) && failed.Contains(o)).ToArray())
            {
                MatchGrainLog.LogObserverLost(logger, MatchId, dead.SessionId);
                await RemoveAsync(dead);
            }
        }
        _outbox.Clear();

        if (_closing)
        {
            await CloseNowAsync();
            return;
        }
        var now = clock.Time.GetUtcNow();
        if (_listed is not { } listed || listed.Size != _presences.Count || listed.Label != _label || now - _listedAt >= _relistEvery)
        {
            var entry = new DirectoryEntry(MatchId, _kind, _label, _presences.Count, SiloName);
            await GrainFactory.GetGrain<IMatchDirectoryGrain>(0).PutAsync(entry);
            _listed = entry;
            _listedAt = now;
        }
        // The listing is put again every few seconds, which is done after a call: a tick comes by then at the latest.
        var due = _handler?.NextTickDue ?? DateTimeOffset.MinValue;
        var relist = _listedAt + _relistEvery;
        ScheduleTick(due < relist ? due : relist);
    }

    /// <summary>
    /// One call per gateway with its share of every delivery, in order; the gateways are called side by side.
    /// Returns the gateways that could not be reached, null when every one was.
    /// </summary>
    private async Task<HashSet<IMatchObserver>?> DeliverAsync(MatchDelivery[] pending)
    {
        if (OnlyObserver(pending) is { } only)
        {
            // Every session of every delivery behind one gateway (one server: the usual case): no sharing out.
            try
            {
                await only.DeliverAsync(pending);
                return null;
            }
            catch (Exception e)
            {
                MatchGrainLog.LogDeliveryFailed(logger, MatchId, e);
                return [only];
            }
        }
        var byObserver = new Dictionary<IMatchObserver, List<MatchDelivery>>();
        var sessions = new Dictionary<IMatchObserver, List<string>>();
        foreach (var delivery in pending)
        {
            foreach (var list in sessions.Values)
            {
                list.Clear();
            }
            foreach (var sessionId in delivery.SessionIds)
            {
                if (_observers.TryGetValue(sessionId, out var observer))
                {
                    if (!sessions.TryGetValue(observer, out var list))
                    {
                        sessions[observer] = list = [];
                    }
                    list.Add(sessionId);
                }
            }
            foreach (var (observer, list) in sessions)
            {
                if (list.Count == 0)
                {
                    continue;
                }
                if (!byObserver.TryGetValue(observer, out var share))
                {
                    byObserver[observer] = share = [];
                }
                // Every session of the delivery behind one gateway (the usual case): no copy needed.
                share.Add(list.Count == delivery.SessionIds.Length ? delivery : delivery with { SessionIds = [.. list] });
            }
        }

        var failed = new HashSet<IMatchObserver>();
        if (byObserver.Count == 1)
        {
            foreach (var (observer, share) in byObserver)
            {
                await CallAsync(observer, share);
            }
        }
        else
        {
            await Task.WhenAll(byObserver.Select(pair => CallAsync(pair.Key, pair.Value)));
        }
        return failed.Count == 0 ? null : failed;

        async Task CallAsync(IMatchObserver observer, List<MatchDelivery> share)
        {
            try
            {
                await observer.DeliverAsync([.. share]);
            }
            catch (Exception e)
            {
                MatchGrainLog.LogDeliveryFailed(logger, MatchId, e);
                failed.Add(observer);
            }
        }
    }

    /// <summary>The one gateway that holds every session the deliveries go to; null when there are several or a session left.</summary>
    private IMatchObserver? OnlyObserver(MatchDelivery[] pending)
    {
        IMatchObserver? only = null;
        foreach (var delivery in pending)
        {
            foreach (var sessionId in delivery.SessionIds)
            {
                if (!_observers.TryGetValue(sessionId, out var observer) || (only is not null && !only.Equals(observer)))
                {
                    return null;
                }
                only = observer;
            }
        }
        return only;
    }

    private async Task CloseNowAsync()
    {
        _ticker?.Dispose();
        _ticker = null;
        if (_presences.Count > 0)
        {
            var everyone = _presences.ToArray();
            var byObserver = everyone.GroupBy(p => _observers[p.SessionId]);
            foreach (var group in byObserver)
            {
                try
                {
                    await group.Key.DeliverAsync([new MatchDelivery(DeliveryKind.Closed, MatchId, group.Select(p => p.SessionId).ToArray(), Leaves: everyone)]);
                }
                catch (Exception e)
                {
                    MatchGrainLog.LogDeliveryFailed(logger, MatchId, e);
                }
            }
            if (_onePerPlayer)
            {
                foreach (var userId in everyone.Select(p => p.UserId).Distinct())
                {
                    PlayerMatch(userId).LeftAsync(MatchId).Ignore();
                }
            }
            _presences.Clear();
            _observers.Clear();
        }
        await GrainFactory.GetGrain<IMatchDirectoryGrain>(0).RemoveAsync(MatchId);
        try
        {
            await liveMatches.RemoveAsync(MatchId);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // Left recorded, the match is built again (empty, stacks returned) by whoever calls it next.
            MatchGrainLog.LogNotForgotten(logger, MatchId, e);
        }
        _handler = null;
        _ended = true;
        local.Removed();
        DeactivateOnIdle();
    }

    /// <summary>An id that holds no match (a probe or a late call) should not keep an activation alive.</summary>
    private void ForgetIfEmpty()
    {
        if (_handler is null)
        {
            DeactivateOnIdle();
        }
    }

    private string[] SessionsExcept(string? sessionId)
    {
        var sessions = new string[_presences.Count];
        var count = 0;
        foreach (var presence in _presences)
        {
            if (presence.SessionId != sessionId)
            {
                sessions[count++] = presence.SessionId;
            }
        }
        return count == sessions.Length ? sessions : sessions[..count];
    }
}
