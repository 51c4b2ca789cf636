using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Roulette.Server.Common;

namespace Roulette.Server.Auth;

/// <summary>Who a verified token speaks for.</summary>
public sealed record Caller(string UserId, string Username, string SessionId, long ExpiresAt = 0);

/// <summary>Sessions ended by a logout before their tokens expire.</summary>
public interface IRevokedSessions
{
    Task RevokeAsync(string sessionId, long expiresAt);

    Task<bool> IsRevokedAsync(string sessionId);
}

/// <summary>
/// Issues and checks the session tokens: HMAC-SHA256 JWTs carrying "uid", "usn", "sid" and "exp", signed with
/// this server's own key. Expiry is checked against the server's clock, with no grace; a session ended by a
/// logout is refused although its token has not expired.
/// </summary>
public sealed class SessionTokens
{
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SymmetricSecurityKey _key;
    private readonly SigningCredentials _credentials;
    private readonly TokenValidationParameters _validation;
    private readonly ServerClock _clock;
    private readonly TimeSpan _lifetime;
    private readonly IRevokedSessions? _revoked;

    public SessionTokens(byte[] key, ServerClock clock, TimeSpan lifetime, IRevokedSessions? revoked = null)
    {
        _revoked = revoked;
        _key = new SymmetricSecurityKey(key);
        _credentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256);
        _clock = clock;
        _lifetime = lifetime;
        _validation = new TokenValidationParameters
        {
            IssuerSigningKey = _key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidateIssuer = false,
            ValidateAudience = false,
            ValidateLifetime = false,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
        };
    }

    public string Issue(string userId, string username)
    {
        var now = _clock.Now;
        var descriptor = new SecurityTokenDescriptor
        {
            Claims = new Dictionary<string, object>
            {
                ["uid"] = userId,
                ["usn"] = username,
                ["sid"] = Guid.NewGuid().ToString("N"),
            },
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = now.Add(_lifetime).UtcDateTime,
            SigningCredentials = _credentials,
        };
        return _handler.CreateToken(descriptor);
    }

    /// <summary>The caller of a token signed by this server and not yet expired; null otherwise.</summary>
    public async Task<Caller?> VerifyAsync(string? token)
    {
        if (string.IsNullOrWhiteSpace(token) || token.Length > 4096)
        {
            return null;
        }
        var result = await _handler.ValidateTokenAsync(token, _validation);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
        {
            return null;
        }
        if (!jwt.TryGetPayloadValue<long>("exp", out var exp) || _clock.UnixSeconds >= exp)
        {
            return null;
        }
        if (!jwt.TryGetPayloadValue<string>("uid", out var uid) || !jwt.TryGetPayloadValue<string>("usn", out var usn)
            || string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(usn))
        {
            return null;
        }
        jwt.TryGetPayloadValue<string>("sid", out var sid);
        if (string.IsNullOrEmpty(sid))
        {
            return new Caller(uid, usn, Guid.NewGuid().ToString("N"), exp);
        }
        if (_revoked is not null && await _revoked.IsRevokedAsync(sid))
        {
            return null;
        }
        return new Caller(uid, usn, sid, exp);
    }
}
