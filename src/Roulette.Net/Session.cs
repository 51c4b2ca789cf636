using System.Buffers.Text;
using System.Text.Json;

namespace Roulette.Net;

/// <summary>
/// A signed-in user: the server's signed token and what the client reads from it. The claims are read without
/// checking the signature; only the server can verify the token, and it does so on every call.
/// </summary>
public sealed class Session
{
    private Session(string token, string userId, string username, DateTimeOffset expireTime, bool created)
    {
        Token = token;
        UserId = userId;
        Username = username;
        ExpireTime = expireTime;
        Created = created;
    }

    /// <summary>The token text sent as the bearer credential.</summary>
    public string Token { get; }

    public string UserId { get; }

    public string Username { get; }

    /// <summary>When the server stops accepting the token (whole seconds, UTC).</summary>
    public DateTimeOffset ExpireTime { get; }

    /// <summary>True when the authentication that produced this session created the account; false when restored.</summary>
    public bool Created { get; }

    /// <summary>True once <paramref name="at"/> has reached the expiry time.</summary>
    public bool HasExpired(DateTimeOffset at) => at >= ExpireTime;

    /// <summary>Reads a stored token text back into a session, without asking the server.</summary>
    /// <exception cref="InvalidSessionTokenException">The text is not a readable token.</exception>
    public static Session Restore(string token) => FromToken(token, created: false);

    /// <summary>Like <see cref="Restore"/>, but answers false instead of throwing for an unreadable token.</summary>
    public static bool TryRestore(string? token, out Session? session)
    {
        session = null;
        if (string.IsNullOrWhiteSpace(token))
        {
            return false;
        }
        try
        {
            session = Restore(token);
            return true;
        }
        catch (InvalidSessionTokenException)
        {
            return false;
        }
    }

    internal static Session FromToken(string token, bool created)
    {
        ArgumentNullException.ThrowIfNull(token);
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[1].Length == 0)
        {
            throw new InvalidSessionTokenException("The session token does not have three dot-separated parts.");
        }

        byte[] payload;
        try
        {
            payload = Base64Url.DecodeFromChars(parts[1]);
        }
        catch (FormatException e)
        {
            throw new InvalidSessionTokenException("The session token's payload is not base64url text.", e);
        }

        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidSessionTokenException("The session token's payload is not a JSON object.");
            }
            var userId = RequiredString(root, "uid");
            var username = RequiredString(root, "usn");
            if (!root.TryGetProperty("exp", out var exp) || exp.ValueKind != JsonValueKind.Number || !exp.TryGetInt64(out var expSeconds))
            {
                throw new InvalidSessionTokenException("The session token has no whole-second \"exp\" claim.");
            }
            DateTimeOffset expireTime;
            try
            {
                expireTime = DateTimeOffset.FromUnixTimeSeconds(expSeconds);
            }
            catch (ArgumentOutOfRangeException e)
            {
                throw new InvalidSessionTokenException("The session token's \"exp\" claim is out of range.", e);
            }
            return new Session(token, userId, username, expireTime, created);
        }
        catch (JsonException e)
        {
            throw new InvalidSessionTokenException("The session token's payload is not JSON.", e);
        }
        catch (InvalidOperationException e)
        {
            // Valid JSON whose claim is no text: invalid UTF-8 inside a string, or an escaped lone surrogate.
            throw new InvalidSessionTokenException("The session token's payload holds a claim that is not text.", e);
        }
    }

    private static string RequiredString(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
        {
            throw new InvalidSessionTokenException($"The session token has no \"{name}\" claim.");
        }
        return value.GetString()!;
    }

    public override string ToString() => $"Session(user {UserId} \"{Username}\", expires {ExpireTime:u}, created {Created})";
}
