using System.Net;

namespace Roulette.Engine.Platform;

public sealed record PlatformOptions
{
    public string ServerHost { get; init; } = "127.0.0.1";
    public int ServerPort { get; init; } = 7350;

    /// <summary>Further processes of the same server: the server counts as reachable while any of them answers.</summary>
    public IReadOnlyList<DnsEndPoint> OtherServers { get; init; } = [];

    /// <summary>The endpoint that stands for "the internet"; null means the game server.</summary>
    public string? InternetProbeHost { get; init; }
    public int? InternetProbePort { get; init; }

    public TimeSpan ReachabilityTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Overrides the version read from the entry assembly.</summary>
    public string? AppVersion { get; init; }

    /// <summary>Overrides the identifier read from the entry assembly.</summary>
    public string? AppIdentifier { get; init; }

    /// <exception cref="ArgumentException">A host is empty, a port is outside 1 to 65535 or the time-out is not positive.</exception>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(ServerHost)) throw new ArgumentException("The server host is empty.");
        CheckPort(ServerPort, "server port");
        if (OtherServers is null || OtherServers.Any(s => s is null)) throw new ArgumentException("The list of other servers is missing or holds an empty entry.");
        if (InternetProbeHost is not null && string.IsNullOrWhiteSpace(InternetProbeHost)) throw new ArgumentException("The internet probe host is empty.");
        if (InternetProbePort is { } probe) CheckPort(probe, "internet probe port");
        if (ReachabilityTimeout <= TimeSpan.Zero) throw new ArgumentException("The reachability time-out must be positive.");
    }

    private static void CheckPort(int port, string what)
    {
        if (port is < 1 or > 65535) throw new ArgumentException($"The {what} {port} is outside 1 to 65535.");
    }
}
