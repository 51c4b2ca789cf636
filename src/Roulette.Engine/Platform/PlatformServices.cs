using Roulette.Engine.Security;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Platform;

/// <summary>
/// Everything of one profile that a host opens at start: its directories, preferences, secure store
/// and platform facts. Disposing saves the preferences; the host does it when it quits.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    private readonly PreferenceStore _preferences;

    private PlatformServices(AppDirectories directories, PreferenceStore preferences, ISecureStore secureStore, IPlatform platform)
    {
        Directories = directories;
        _preferences = preferences;
        SecureStore = secureStore;
        Platform = platform;
    }

    public AppDirectories Directories { get; }
    public IPreferenceStore Preferences => _preferences;
    public ISecureStore SecureStore { get; }
    public IPlatform Platform { get; }

    public static async Task<PlatformServices> OpenAsync(AppDirectories directories, PlatformOptions? platformOptions = null,
        SecureStoreOptions? secureStoreOptions = null, CancellationToken cancellationToken = default)
    {
        directories.EnsureCreated();
        var platform = new DesktopPlatform(directories, platformOptions);
        var secureStore = await SecureStoreFactory.OpenAsync(directories, secureStoreOptions, cancellationToken);
        var preferences = PreferenceStore.Open(directories, secureStoreOptions?.Time);
        return new PlatformServices(directories, preferences, secureStore, platform);
    }

    public void Dispose() => _preferences.Dispose();
}
