using Roulette.Engine.Logging;

namespace Roulette.Engine.Platform;

/// <summary>
/// A platform whose facts a test sets: reachability answers, device id, version. Opened addresses go
/// through the same check as on the desktop and are recorded instead of launched.
/// </summary>
public sealed class ConfigurablePlatform : IPlatform
{
    private readonly object _gate = new();
    private readonly List<string> _openedUrls = [];

    public string DeviceId { get; set; } = "0123456789abcdef0123456789abcdef";
    public string AppVersion { get; set; } = "1.0.0";
    public string AppIdentifier { get; set; } = "roulette";
    public bool ServerReachable { get; set; } = true;
    public bool InternetReachable { get; set; } = true;
    public bool KeepScreenAwake { get; set; }
    public int QuitCount { get; private set; }

    public IReadOnlyList<string> OpenedUrls
    {
        get { lock (_gate) return _openedUrls.ToArray(); }
    }

    public event EventHandler? QuitRequested;

    public Task<bool> IsServerReachableAsync(CancellationToken cancellationToken = default) => Task.FromResult(ServerReachable);

    public Task<bool> IsInternetReachableAsync(CancellationToken cancellationToken = default) => Task.FromResult(InternetReachable);

    public bool OpenUrl(string url)
    {
        var uri = UrlPolicy.Check(url, out var reason);
        if (uri is null)
        {
            Log.Warning($"Refused to open \"{url}\": {reason}", "platform");
            return false;
        }
        lock (_gate) _openedUrls.Add(uri.AbsoluteUri);
        return true;
    }

    public void Quit()
    {
        QuitCount++;
        QuitRequested?.Invoke(this, EventArgs.Empty);
    }
}
