using System.Security.Cryptography;
using System.Text;

namespace Roulette.Server.Auth;

/// <summary>Checks the server key that authentication calls carry as HTTP Basic (key as user name, empty password).</summary>
public sealed class ServerKeyCheck(string serverKey)
{
    private readonly byte[] _expected = SHA256.HashData(Encoding.UTF8.GetBytes(serverKey));

    public bool IsValid(string? authorization)
    {
        if (authorization is null || !authorization.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        string decoded;
        try
        {
            decoded = Encoding.UTF8.GetString(Convert.FromBase64String(authorization["Basic ".Length..].Trim()));
        }
        catch (FormatException)
        {
            return false;
        }
        var colon = decoded.IndexOf(':');
        var key = colon < 0 ? decoded : decoded[..colon];
        // Hashing both sides first makes the comparison constant-time whatever the lengths.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(key)), _expected);
    }
}
