/*
 * Settles the device id, version and identifier once in the constructor, while reachability is
 * probed afresh on each call. Addresses must pass UrlPolicy before the launcher gets them.
 * Quitting only raises an event, so nothing stops unless a host has subscribed.
 */
using Roulette.Engine.Logging;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Platform;

/// <summary>The platform of a desktop computer, for one profile's config directory.</summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly PlatformOptions _options;
    private readonly IUrlLauncher _launcher;
    private bool _keepScreenAwake;

    public DesktopPlatform(AppDirectories directories, PlatformOptions? options = null, IUrlLauncher? launcher = null)
    {
        _options = options ?? new PlatformOptions();
        // Throws on bad options before the disk is touched, so a failed check leaves no directory
        // or device id behind.
        _options.Validate();
        _launcher = launcher ?? new ProcessUrlLauncher();
        // The id file is created inside this directory, so the directory has to exist first.
        PrivateFiles.EnsureDirectory(directories.ConfigDirectory);
        DeviceId = DeviceIdStore.LoadOrCreate(directories.ConfigDirectory);
        AppVersion = _options.AppVersion ?? AppInfo.Version();
        AppIdentifier = _options.AppIdentifier ?? AppInfo.Identifier();
    }

    public string DeviceId { get; }
    public string AppVersion { get; }
    public string AppIdentifier { get; }

    public event EventHandler? QuitRequested;

    /// <summary>
    /// All servers are probed at once, each under the same time-out, so more servers do not add up
    /// to a longer wait.
    /// </summary>
    public Task<bool> IsServerReachableAsync(CancellationToken cancellationToken = default) =>
        Reachability.CanConnectToAnyAsync([new(_options.ServerHost, _options.ServerPort), .. _options.OtherServers], _options.ReachabilityTimeout, cancellationToken);

    /// <summary>
    /// A missing half falls back to the game server: with only port 443 set, ServerHost is probed
    /// on 443. With neither set, an answer from any of OtherServers counts too.
    /// </summary>
    public Task<bool> IsInternetReachableAsync(CancellationToken cancellationToken = default) =>
        _options.InternetProbeHost is null && _options.InternetProbePort is null
            ? IsServerReachableAsync(cancellationToken)
            : Reachability.CanConnectAsync(_options.InternetProbeHost ?? _options.ServerHost,
                _options.InternetProbePort ?? _options.ServerPort, _options.ReachabilityTimeout, cancellationToken);

    public bool OpenUrl(string url)
    {
        var uri = UrlPolicy.Check(url, out var reason);
        if (uri is null)
        {
            Log.Warning($"Refused to open \"{url}\": {reason}", "platform");
            return false;
        }
        // The opener runs on its own; a failure there is logged by the launcher.
        _ = _launcher.LaunchAsync(uri);
        // True means handed over, not opened: the launch may still fail later.
        return true;
    }

    public void Quit() => QuitRequested?.Invoke(this, EventArgs.Empty);

    /// <remarks>A desktop screen is kept on by the operating system's own settings; the request is only kept.</remarks>
    public bool KeepScreenAwake
    {
        get => Volatile.Read(ref _keepScreenAwake);
        set => Volatile.Write(ref _keepScreenAwake, value);
    }
}
