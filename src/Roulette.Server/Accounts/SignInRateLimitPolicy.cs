using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Roulette.Server.Common;
using Roulette.Server.Http;

namespace Roulette.Server.Accounts;

/// <summary>
/// Per client address: new accounts (device or e-mail sign-up) and e-mail sign-ins within a minute. Each
/// costs a password hash or a fresh wallet, so a single address must not be able to take every core or mint
/// coins without end. Refused calls answer 429 with the seconds to wait.
/// </summary>
public sealed class SignInRateLimitPolicy(ServerOptions options) : IRateLimiterPolicy<string>
{
    public const string Name = "sign-in";

    public Func<OnRejectedContext, CancellationToken, ValueTask>? OnRejected { get; } = async (rejected, _) =>
    {
        var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)) : 60;
        rejected.HttpContext.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
        await ApiErrors.WriteAsync(rejected.HttpContext, 429, $"Too many sign-ins from this address; try again in {wait} s");
    };

    public RateLimitPartition<string> GetPartition(HttpContext httpContext)
    {
        var address = httpContext.Connection.RemoteIpAddress?.ToString() ?? "";
        if (RequestBody.CreateFlag(httpContext.Request))
        {
            return PerMinute("create|" + address, options.SignUpsPerMinute);
        }
        if (httpContext.Request.Path.StartsWithSegments("/v1/auth/email", StringComparison.Ordinal))
        {
            return PerMinute("email|" + address, options.EmailSignInsPerMinute);
        }
        return RateLimitPartition.GetNoLimiter("");
    }

    private static RateLimitPartition<string> PerMinute(string key, int limit) =>
        limit <= 0
            ? RateLimitPartition.GetNoLimiter("")
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limit,
                TokensPerPeriod = Math.Max(1, limit / 6),
                ReplenishmentPeriod = TimeSpan.FromSeconds(10),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
}
