using System.Collections.Concurrent;
using Roulette.Server.Matches.Grains;

namespace Roulette.Server.Realtime;

/// <summary>
/// This process's realtime gateway: the sockets it holds, by session id, and the one observer through which
/// every match reaches them. A match never touches a socket; it hands a delivery here and this queues it.
/// </summary>
public sealed class Gateway(IGrainFactory grains) : IMatchObserver
{
    private readonly ConcurrentDictionary<string, RealtimeConnection> _connections = new(StringComparer.Ordinal);
    private IMatchObserver? _reference;

    /// <summary>The observer reference that matches hold for this gateway.</summary>
    public IMatchObserver Reference => _reference ??= grains.CreateObjectReference<IMatchObserver>(this);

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

    public Task DeliverAsync(MatchDelivery[] deliveries)
    {
        foreach (var delivery in deliveries)
        {
            Deliver(delivery);
        }
        return Task.CompletedTask;
    }

    private void Deliver(MatchDelivery delivery)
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
            connection.Enqueue(frame ??= RealtimeMessages.Event(delivery));
        }
    }
}
