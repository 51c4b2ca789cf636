using Roulette.Engine.Platform;
using Roulette.Engine.Security;
using Roulette.Engine.Storage;

namespace Roulette.Game;

/// <summary>
/// What the game needs of the machine: platform facts, the preference store, the secure store for
/// secrets, and the folder where the game may keep files (downloaded pictures).
/// </summary>
public sealed record GamePlatform(IPlatform Platform, IPreferenceStore Preferences, ISecureStore SecureStore, string DataDirectory)
{
    /// <summary>The services a host opened for a profile.</summary>
    public static GamePlatform From(PlatformServices services) =>
        new(services.Platform, services.Preferences, services.SecureStore, services.Directories.DataDirectory);

    /// <summary>Builds the client's HTTP handler; null uses the default. Tests count requests through it.</summary>
    public Func<HttpMessageHandler>? HttpHandlerFactory { get; init; }

    /// <summary>The clock that decides whether a stored session has expired.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The ad network; null shows the game's own house adverts. Tests script one.</summary>
    public IAdNetwork? Ads { get; init; }
}
