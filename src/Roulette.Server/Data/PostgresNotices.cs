using Npgsql;

namespace Roulette.Server.Data;

/// <summary>
/// Listens on one PostgreSQL notification channel over a connection of its own, so the processes sharing a
/// database hear each other's changes. Notices sent while it is not connected are lost: it says so through
/// <see cref="Connected"/> and <see cref="Lost"/>, and its users trust nothing they kept across a gap.
/// </summary>
internal sealed class PostgresNotices : IAsyncDisposable
{
    private static readonly TimeSpan _retryAfter = TimeSpan.FromSeconds(1);
    // A connection that dies without a word (a dropped route, a frozen host) ends no wait by itself: after this
    // long without a notice the connection is asked a trivial query, which fails on a dead one, so a gap is
    // noticed within about this time plus the query's time-out instead of never.
    private static readonly TimeSpan _probeAfter = TimeSpan.FromSeconds(15);
    private const int ProbeTimeoutSeconds = 5;

    private readonly PostgresDialect _dialect;
    private readonly string _channel;
    private readonly Action<string> _heard;
    private readonly Action _connected;
    private readonly Action _lost;
    // Not disposed: a second DisposeAsync (the container holds the store under two services) finds it cancelled.
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <param name="heard">Called with each payload, on the listening connection's thread, in the order sent.</param>
    /// <param name="connected">Called once the channel is listened to (again): notices from then on are heard.</param>
    /// <param name="lost">Called when the connection is gone: notices may be missed until the next <paramref name="connected"/>.</param>
    public PostgresNotices(PostgresDialect dialect, string channel, Action<string> heard, Action connected, Action lost)
    {
        _dialect = dialect;
        _channel = channel;
        _heard = heard;
        _connected = connected;
        _lost = lost;
        _loop = Task.Run(() => ListenAsync(_stop.Token));
    }

    private async Task ListenAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var connection = (NpgsqlConnection)_dialect.CreateConnection();
                await connection.OpenAsync(ct);
                connection.Notification += (_, e) => _heard(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {_channel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(ct);
                }
                _connected();
                while (true)
                {
                    if (!await connection.WaitAsync(_probeAfter, ct))
                    {
                        await using var probe = new NpgsqlCommand("SELECT 1", connection) { CommandTimeout = ProbeTimeoutSeconds };
                        await probe.ExecuteScalarAsync(ct);
                    }
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or System.IO.IOException or InvalidOperationException or TimeoutException)
            {
                _lost();
                await Task.Delay(_retryAfter, ct).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
        _lost();
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        await _stop.CancelAsync();
        await _loop;
    }
}
