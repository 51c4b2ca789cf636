using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Roulette.Server.Hosting;

/// <summary>
/// Caps the connections one client address holds at once, so one address cannot take every connection the
/// server allows (silent sockets held open would shut everyone else out). A connection past the cap is closed
/// before a byte is read.
/// </summary>
internal sealed class ConnectionsPerAddress(int limit)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (limit <= 0 || address is null)
        {
            await next(connection);
            return;
        }
        if (!TryEnter(address))
        {
            connection.Abort(new ConnectionAbortedException("Too many connections from this address"));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Exit(address);
        }
    };

    private bool TryEnter(IPAddress address)
    {
        while (true)
        {
            var count = _open.GetOrAdd(address, 0);
            if (count >= limit)
            {
                return false;
            }
            if (_open.TryUpdate(address, count + 1, count))
            {
                return true;
            }
        }
    }

    private void Exit(IPAddress address)
    {
        while (true)
        {
            var count = _open[address];
            if (count <= 1 ? _open.TryRemove(new KeyValuePair<IPAddress, int>(address, count)) : _open.TryUpdate(address, count - 1, count))
            {
                return;
            }
        }
    }
}
