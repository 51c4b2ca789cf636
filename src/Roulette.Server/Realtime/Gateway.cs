using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Roulette.Server.Matches.Grains;

namespace Roulette.Server.Realtime;

/// <summary>
/// This process's realtime gateway: the sockets it holds, by session id, and the one observer through which
/// every match reaches them. A match never touches a socket; it hands a delivery here and this queues it.
/// </summary>
public sealed class Gateway(IGrainFactory grains, LocalMatchObservers local) : IMatchObserver
{
    private readonly ConcurrentDictionary<string, RealtimeConnection> _connections = new(StringComparer.Ordinal);
    private IMatchObserver? _reference;

    /// <summary>The observer reference that matches hold for this gateway; matches of this process call the gateway in place.</summary>
    public IMatchObserver Reference
    {
        get
        {
            if (_reference is null)
            {
                var reference = grains.CreateObjectReference<IMatchObserver>(this);
                local.Add(reference, this);
                _reference = reference;
            }
            return _reference;
        }
    }

    public int ConnectionCount => _connections.Count;

    internal void Add(RealtimeConnection connection) => _connections[connection.Self.SessionId] = connection;

    internal void Remove(RealtimeConnection connection) => _connections.TryRemove(connection.Self.SessionId, out _);

    /// <summary>Starts the close handshake of every socket and waits a little for them to finish.</summary>
    public async Task CloseAllAsync(TimeSpan wait)
    {
        foreach (var connection in _connections.Values)
        {
            connection.RequestClose();
        }
        var deadline = DateTime.UtcNow + wait;
        while (!_connections.IsEmpty && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
        foreach (var connection in _connections.Values)
        {
            connection.Abort();
        }
    }

    /// <summary>
    /// A silo died with the matches it hosted: every socket here that joined one of them is told the match
    /// closed, as when a match ends, so its player can join again (the match comes back empty on a survivor).
    /// </summary>
    public int MatchHostLost(string silo)
    {
        var closed = new List<MatchDelivery>();
        foreach (var connection in _connections.Values)
        {
            foreach (var matchId in connection.MatchesOn(silo))
            {
                closed.Add(new MatchDelivery(DeliveryKind.Closed, matchId, [connection.Self.SessionId], Leaves: [connection.Self]));
            }
        }
        if (closed.Count > 0)
        {
            DeliverAsync([.. closed]);
        }
        return closed.Count;
    }

    public Task DeliverAsync(MatchDelivery[] deliveries)
    {
        // Each socket's frames of one call are queued together, in order, so they leave in one write. A table
        // has a handful of sockets here: a short list searched in place beats a dictionary.
        var bySocket = new List<(RealtimeConnection Connection, List<byte[]> Frames)>(4);
        foreach (var delivery in deliveries)
        {
            byte[]? frame = null;
            foreach (var sessionId in delivery.SessionIds)
            {
                if (!_connections.TryGetValue(sessionId, out var connection))
                {
                    continue;
                }
                if (delivery.Kind == DeliveryKind.Closed)
                {
                    connection.ForgetMatch(delivery.MatchId);
                }
                // Serialised once per delivery, for every socket it goes to.
                frame ??= RealtimeMessages.Event(delivery);
                var index = bySocket.Count - 1;
                while (index >= 0 && !ReferenceEquals(bySocket[index].Connection, connection))
                {
                    index--;
                }
                if (index < 0)
                {
                    bySocket.Add((connection, [frame]));
                }
                else
                {
                    bySocket[index].Frames.Add(frame);
                }
            }
        }
        foreach (var (connection, frames) in bySocket)
        {
            connection.Enqueue(CollectionsMarshal.AsSpan(frames));
        }
        return Task.CompletedTask;
    }
}
