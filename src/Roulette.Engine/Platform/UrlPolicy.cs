namespace Roulette.Engine.Platform;

/// <summary>Which addresses the game may hand to the system's opener: absolute http and https only.</summary>
public static class UrlPolicy
{
    /// <summary>
    /// The parsed address when <paramref name="url"/> may be opened; otherwise null and the reason.
    /// Refused: other schemes (file, javascript, custom handlers that start programs), addresses without
    /// a host, addresses carrying a user name or password, and text with spaces or control characters
    /// (an opener may split or misread them).
    /// </summary>
    public static Uri? Check(string? url, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return null; }
        if (url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) { reason = "the address contains spaces or control characters"; return null; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "the address is not an absolute URL"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"the scheme \"{uri.Scheme}\" is not http or https"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address has no host"; return null; }
        if (uri.UserInfo.Length > 0) { reason = "the address carries a user name or password"; return null; }
        return uri;
    }

    public static bool IsAllowed(string? url) => Check(url, out _) is not null;
}
