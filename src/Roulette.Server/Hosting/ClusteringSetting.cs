using System.Globalization;

namespace Roulette.Server.Hosting;

/// <summary>
/// The --clustering setting: "localhost" (the silos of this address find each other through the first one's
/// port) or "redis://HOST:PORT" (the membership table lives in that Redis, so processes on any host join).
/// </summary>
public static class ClusteringSetting
{
    public const string Localhost = "localhost";

    /// <summary>The "HOST:PORT" of a redis:// value, or null for "localhost"; anything else is refused with a clear message.</summary>
    public static string? RedisEndpoint(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Equals(Localhost, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri)
            && uri.Scheme == "redis"
            && uri.Host.Length > 0
            && !uri.IsDefaultPort
            && uri.AbsolutePath is "" or "/"
            && uri.Query.Length == 0
            && uri.UserInfo.Length == 0)
        {
            var host = uri.HostNameType == UriHostNameType.IPv6 ? $"[{uri.IdnHost}]" : uri.IdnHost;
            return host + ":" + uri.Port.ToString(CultureInfo.InvariantCulture);
        }
        throw new ArgumentException($"Setting --clustering: \"{value}\" is not \"localhost\" or \"redis://HOST:PORT\".");
    }
}
