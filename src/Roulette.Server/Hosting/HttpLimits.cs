namespace Roulette.Server.Hosting;

/// <summary>
/// The limits of a client connection's request heads, set on Kestrel and kept by the realtime upgrade, which
/// reads the first head of a connection before HTTP/1 does. Set on purpose rather than left at the defaults
/// (a silent connection held 130 s): a client that sends no request, or sends it slowly, gives its connection
/// back quickly.
/// </summary>
internal static class HttpLimits
{
    /// <summary>How long a connection may wait before its next request starts.</summary>
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(20);

    /// <summary>How long a request head may take once its first byte has arrived.</summary>
    public static readonly TimeSpan RequestHeadersTimeout = TimeSpan.FromSeconds(10);

    public const int MaxRequestLineSize = 8 * 1024;

    public const int MaxRequestHeadersTotalSize = 32 * 1024;

    /// <summary>A head longer than this is refused whatever it holds (Kestrel's two limits together).</summary>
    public const int MaxRequestHeadSize = MaxRequestLineSize + MaxRequestHeadersTotalSize;
}
