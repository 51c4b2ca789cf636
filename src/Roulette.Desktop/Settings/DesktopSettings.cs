using Roulette.Net;

namespace Roulette.Desktop.Settings;

/// <summary>Everything the executable can be told, with its default. Read by <see cref="SettingsReader"/>.</summary>
public sealed record DesktopSettings
{
    public string ServerHost { get; init; } = "127.0.0.1";
    public int ServerPort { get; init; } = 7350;
    /// <summary>Further processes of the same server, tried in this order after the first (set by "server" with a list).</summary>
    public IReadOnlyList<ServerEndpoint> OtherServers { get; init; } = [];
    public string ServerKey { get; init; } = "quxmoravin";
    public string ServerScheme { get; init; } = "http";
    /// <summary>"auto": start the server in this process when the configured loopback server does not answer; "off": never.</summary>
    public string EmbeddedServer { get; init; } = "auto";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }
    /// <summary>True when the settings name the window's size or full-screen state: the window kept from the last run is then not restored.</summary>
    public bool WindowGiven { get; init; }
    /// <summary>False draws every frame even when nothing on screen changes (for measuring what resting saves).</summary>
    public bool IdleRest { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>A second player on the same machine gets its own config and data directories.</summary>
    public string? Profile { get; init; }
    /// <summary>A root directory holding config/ and data/ instead of the user's XDG directories.</summary>
    public string? Home { get; init; }
    public bool Mute { get; init; }
    /// <summary>When set, the game writes a PNG of each scene it shows into this directory (used by the window test).</summary>
    public string? ScreenshotDir { get; init; }
    /// <summary>Starts this scene instead of the game's own start-up scene (for the renderer demo: "Showcase").</summary>
    public string? StartScene { get; init; }
    /// <summary>Seconds a house advert counts down before it can be closed, and a rewarded one before it pays.</summary>
    public int AdvertSeconds { get; init; } = 5;
    public int RewardedAdvertSeconds { get; init; } = 15;

    /// <summary>Every process of the server, in the order the game tries them: the first is ServerHost:ServerPort.</summary>
    public IReadOnlyList<ServerEndpoint> ServerEndpoints() => [new ServerEndpoint(ServerHost, ServerPort), .. OtherServers];
}
