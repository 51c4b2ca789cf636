namespace Roulette.Engine.Platform;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>A random id made once per profile and kept on the device; stable across restarts.</summary>
    string DeviceId { get; }

    /// <summary>The version of the application, such as "1.2.0".</summary>
    string AppVersion { get; }

    /// <summary>The identifier of the application, such as "Roulette.Desktop".</summary>
    string AppIdentifier { get; }

    /// <summary>True when a TCP connection to the game server opens within the time-out.</summary>
    Task<bool> IsServerReachableAsync(CancellationToken cancellationToken = default);

    /// <summary>True when the internet is reachable, judged by a TCP connection to the configured endpoint.</summary>
    Task<bool> IsInternetReachableAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Opens an http or https address in the user's browser. Any other address is refused with a log
    /// line. Returns whether the address was handed to the opener.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>Asks the host to quit: raises <see cref="QuitRequested"/>.</summary>
    void Quit();

    event EventHandler? QuitRequested;

    /// <summary>Asks that the screen stay on (for a phone-like host); the desktop only records it.</summary>
    bool KeepScreenAwake { get; set; }
}
