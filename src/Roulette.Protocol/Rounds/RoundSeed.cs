using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Roulette.Protocol.Rounds;

/// <summary>
/// Verifiable rounds. When betting opens the server commits to a secret 32-byte seed by announcing its
/// SHA-256; with the result it reveals the seed. The winning number follows from the seed alone:
/// for counter = 0, 1, 2, … take the bytes of SHA-256(seed ‖ counter as 4 bytes big-endian) in order and
/// return the first byte b below 228 (= 6 × 38) as b mod 38. Bytes of 228 and above are skipped, so every
/// one of the 38 numbers is equally likely (no modulo bias).
/// </summary>
public static class RoundSeed
{
    public const int SeedLength = 32;
    private const int Pockets = 38;
    private const int Limit = 256 / Pockets * Pockets; // 228

    /// <summary>Lower-case hex SHA-256 of the seed, as announced in 874 "RoundSeedHash".</summary>
    public static string Hash(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>The winning number 0 to 37 (37 is the double zero) that the seed gives.</summary>
    public static int DeriveNumber(ReadOnlySpan<byte> seed)
    {
        Span<byte> input = stackalloc byte[seed.Length + 4];
        seed.CopyTo(input);
        Span<byte> block = stackalloc byte[32];
        for (uint counter = 0; ; counter++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(input[seed.Length..], counter);
            SHA256.HashData(input, block);
            foreach (var b in block)
            {
                if (b < Limit)
                    return b % Pockets;
            }
        }
    }

    /// <summary>Checks a revealed seed (hex) against the announced hash and the announced number.</summary>
    public static bool Verify(string seedHex, string announcedHash, int wheelNumber)
    {
        byte[] seed;
        try
        {
            seed = Convert.FromHexString(seedHex);
        }
        catch (FormatException)
        {
            return false;
        }
        return seed.Length == SeedLength
            && string.Equals(Hash(seed), announcedHash, StringComparison.OrdinalIgnoreCase)
            && DeriveNumber(seed) == wheelNumber;
    }
}
