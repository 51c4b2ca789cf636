using System.Globalization;

namespace Roulette.Net;

/// <summary>
/// One game server process a client can talk to: a host name or address and a port. Written and read as
/// "host:port", with an IPv6 address in brackets ("[::1]:7350").
/// </summary>
public sealed record ServerEndpoint
{
    /// <exception cref="ArgumentException">The host is empty or not a host name or address.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The port is outside 1 to 65535.</exception>
    public ServerEndpoint(string host, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        host = host.Trim();
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            throw new ArgumentException($"\"{host}\" is not a host name or address.", nameof(host));
        }
        if (port is < 1 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(port), port, "Port must be between 1 and 65535.");
        }
        Host = host;
        Port = port;
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>
    /// Reads "host:port", "[v6 address]:port", or a host alone, which takes <paramref name="defaultPort"/>.
    /// </summary>
    /// <exception cref="FormatException">The text is no endpoint; the message names it and says why.</exception>
    public static ServerEndpoint Parse(string text, int defaultPort)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entry = text.Trim();
        if (entry.Length == 0)
        {
            throw new FormatException("A server endpoint is empty.");
        }
        string host;
        string? port = null;
        if (entry.StartsWith('['))
        {
            var close = entry.IndexOf(']');
            if (close < 0)
            {
                throw new FormatException($"Server endpoint \"{entry}\" opens a bracket that it never closes.");
            }
            host = entry[1..close];
            var rest = entry[(close + 1)..];
            if (rest.Length > 0)
            {
                port = rest[0] == ':' ? rest[1..] : throw new FormatException($"Server endpoint \"{entry}\" has \"{rest}\" after its address; write [address]:port.");
            }
        }
        else
        {
            var colons = entry.Count(c => c == ':');
            if (colons > 1)
            {
                throw new FormatException($"Server endpoint \"{entry}\": write an IPv6 address in brackets, as in [::1]:7350.");
            }
            var colon = entry.IndexOf(':');
            host = colon < 0 ? entry : entry[..colon];
            port = colon < 0 ? null : entry[(colon + 1)..];
        }
        var number = defaultPort;
        if (port is not null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number is < 1 or > 65535))
        {
            throw new FormatException($"Server endpoint \"{entry}\" has port \"{port}\"; a port is a whole number from 1 to 65535.");
        }
        try
        {
            return new ServerEndpoint(host, number);
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"Server endpoint \"{entry}\" is not usable: {e.Message}", e);
        }
    }

    /// <summary>Reads a comma-separated list of endpoints, in order; an empty entry or one named twice is an error.</summary>
    /// <exception cref="FormatException">An entry is no endpoint, is empty or repeats an earlier one.</exception>
    public static IReadOnlyList<ServerEndpoint> ParseList(string text, int defaultPort)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = text.Split(',');
        var result = new List<ServerEndpoint>(entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(entries[i]))
            {
                throw new FormatException($"Server list \"{text}\": entry {i + 1} is empty.");
            }
            var endpoint = Parse(entries[i], defaultPort);
            if (result.Contains(endpoint))
            {
                throw new FormatException($"Server list \"{text}\" names {endpoint} twice.");
            }
            result.Add(endpoint);
        }
        return result;
    }

    /// <summary>The HTTP base address of this endpoint for <paramref name="scheme"/>.</summary>
    public Uri BaseUri(string scheme) => new UriBuilder(scheme, Host, Port).Uri;

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
