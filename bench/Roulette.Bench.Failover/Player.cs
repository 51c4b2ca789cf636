using System.Diagnostics;
using Roulette.Net;
using Roulette.Net.Realtime;

namespace Roulette.Bench.Failover;

/// <summary>One signed-in client of the library with its socket, and when its last reconnect completed.</summary>
internal sealed class Player : IDisposable
{
    private TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _moves;

    private Player(GameClient client, Session session)
    {
        Client = client;
        Session = session;
        Socket = client.NewSocket();
        Socket.Closed += _ => Volatile.Read(ref _closed).TrySetResult();
        client.EndpointChanged += _ => Interlocked.Increment(ref _moves);
    }

    public GameClient Client { get; }
    public Session Session { get; }
    public GameSocket Socket { get; }
    public int Moves => Volatile.Read(ref _moves);

    public static async Task<Player> SignInAsync(IReadOnlyList<ServerEndpoint> endpoints, string key)
    {
        var client = new GameClient("http", endpoints, key);
        var session = await client.AuthenticateDeviceAsync("bench-" + Guid.NewGuid().ToString("N"));
        var player = new Player(client, session);
        await player.Socket.ConnectAsync(session);
        return player;
    }

    /// <summary>Waits for the socket to close, then connects again as a game's next check would; the clock's reading when it is up.</summary>
    public async Task<long> ReconnectAfterCloseAsync()
    {
        await Volatile.Read(ref _closed).Task;
        await Socket.ConnectAsync(Session);
        var at = Stopwatch.GetTimestamp();
        await Socket.PingAsync();
        return at;
    }

    /// <summary>Waits for the next close from here on.</summary>
    public void ResetClosed() => Volatile.Write(ref _closed, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public void Dispose() => Client.Dispose();
}
