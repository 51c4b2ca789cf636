namespace Roulette.Server.Hosting;

/// <summary>A started server: where it listens, its data and its services. Dispose or <see cref="StopAsync"/> to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Func<Task> _beforeStop;
    private int _stopped;

    internal RunningServer(WebApplication app, Uri baseAddress, string dataDirectory, Func<Task> beforeStop)
    {
        _app = app;
        _beforeStop = beforeStop;
        BaseAddress = baseAddress;
        DataDirectory = dataDirectory;
    }

    /// <summary>For example http://127.0.0.1:7350/.</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    public string DataDirectory { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Ends every live match (each gets its TerminateAsync), then stops serving.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        try
        {
            await _beforeStop();
        }
        finally
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await _app.StopAsync(limit.Token);
            await _app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
