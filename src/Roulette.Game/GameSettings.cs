using System.Text.RegularExpressions;
using Roulette.Net;

namespace Roulette.Game;

/// <summary>
/// Configuration of the game client. The defaults reach the local server that the desktop starts on
/// 127.0.0.1:7350. <see cref="Validate"/> rejects values the game cannot work with, with a clear message.
/// </summary>
public sealed record GameSettings
{
    public string ServerHost { get; init; } = "127.0.0.1";
    public int ServerPort { get; init; } = 7350;
    /// <summary>Further processes of the same server, tried in this order after <see cref="ServerHost"/>:<see cref="ServerPort"/>.</summary>
    public IReadOnlyList<ServerEndpoint> OtherServers { get; init; } = [];
    public string ServerKey { get; init; } = "quxmoravin";
    /// <summary>"http" or "https".</summary>
    public string ServerScheme { get; init; } = "http";
    /// <summary>Only addresses of this domain may sign up or log in by e-mail.</summary>
    public string CompanyEmailDomain { get; init; } = "roulette.local";
    /// <summary>Picture downloaded by the start-up loader's avatar control.</summary>
    public string DefaultAvatarUrl { get; init; } = "http://127.0.0.1:7350/static/avatar.png";
    public string PrivacyPolicyUrl { get; init; } = "http://127.0.0.1:7350/privacy";
    public string StorePagePrefix { get; init; } = "http://127.0.0.1:7350/store/";
    /// <summary>When true the stored token and device id are wiped when the session manager starts.</summary>
    public bool EraseStoredSignInOnStart { get; init; }
    /// <summary>How long the house adverts count down before they can be closed.</summary>
    public HouseAdSettings HouseAds { get; init; } = new();

    /// <summary>Every process of the server, in the order the client tries them.</summary>
    public IReadOnlyList<ServerEndpoint> ServerEndpoints() => [new ServerEndpoint(ServerHost, ServerPort), .. OtherServers];

    private static readonly Regex _domainName = new(
        @"^[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?(\.[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*$",
        RegexOptions.CultureInvariant);

    /// <summary>Throws <see cref="ArgumentException"/> naming the first bad value.</summary>
    public GameSettings Validate()
    {
        if (string.IsNullOrWhiteSpace(ServerHost) || Uri.CheckHostName(ServerHost) == UriHostNameType.Unknown)
            throw new ArgumentException($"server host '{ServerHost}' is not a host name or address", nameof(ServerHost));
        if (ServerPort is < 1 or > 65535)
            throw new ArgumentException($"server port {ServerPort} is outside 1..65535", nameof(ServerPort));
        if (OtherServers is null || OtherServers.Any(e => e is null))
            throw new ArgumentException("the list of other servers is missing or holds an empty entry", nameof(OtherServers));
        if (ServerEndpoints().Distinct().Count() != OtherServers.Count + 1)
            throw new ArgumentException($"the server list {string.Join(",", ServerEndpoints())} names a server twice", nameof(OtherServers));
        if (string.IsNullOrEmpty(ServerKey))
            throw new ArgumentException("server key is empty", nameof(ServerKey));
        if (ServerScheme is not ("http" or "https"))
            throw new ArgumentException($"server scheme '{ServerScheme}' is neither http nor https", nameof(ServerScheme));
        // The domain is used as a fragment of the address pattern, so only a plain domain name is allowed.
        if (!_domainName.IsMatch(CompanyEmailDomain ?? ""))
            throw new ArgumentException($"company e-mail domain '{CompanyEmailDomain}' is not a domain name", nameof(CompanyEmailDomain));
        foreach (var (name, url) in new[] { (nameof(DefaultAvatarUrl), DefaultAvatarUrl), (nameof(PrivacyPolicyUrl), PrivacyPolicyUrl), (nameof(StorePagePrefix), StorePagePrefix) })
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"{name} '{url}' is not an http or https address", name);
        }
        if ((HouseAds ?? throw new ArgumentException("house advert settings are missing", nameof(HouseAds))).Validate() is { } adProblem)
            throw new ArgumentException(adProblem, nameof(HouseAds));
        return this;
    }
}
