namespace Roulette.Engine.Platform;

public sealed record PlatformOptions
{
    public string ServerHost { get; init; } = "127.0.0.1";
    public int ServerPort { get; init; } = 7350;

    /// <summary>The endpoint that stands for "the internet"; null means the game server.</summary>
    public string? InternetProbeHost { get; init; }
    public int? InternetProbePort { get; init; }

    public TimeSpan ReachabilityTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Overrides the version read from the entry assembly.</summary>
    public string? AppVersion { get; init; }

    /// <summary>Overrides the identifier read from the entry assembly.</summary>
    public string? AppIdentifier { get; init; }
}
