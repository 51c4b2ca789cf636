using System.Security.Cryptography;
using System.Text;

namespace Roulette.Server.Auth;

/// <summary>
/// PBKDF2-SHA256 with a per-user random salt; checks compare in constant time. A hash costs a core for a
/// noticeable time, so only <see cref="Slots"/> run at once and the rest wait without holding a thread:
/// a burst of sign-ups cannot take the cores that the sockets and tables need.
/// </summary>
public sealed class PasswordHasher(int iterations)
{
    public const int MinimumIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>Hashes run side by side at most: a quarter of the cores, one to four.</summary>
    public static int Slots { get; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    private readonly SemaphoreSlim _slots = new(Slots, Slots);

    public int Iterations { get; } = Math.Max(iterations, MinimumIterations);

    public async Task<(byte[] Hash, byte[] Salt)> HashAsync(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (await DeriveAsync(password, salt, Iterations), salt);
    }

    public async Task<bool> VerifyAsync(string password, byte[] hash, byte[] salt, int iterations) =>
        CryptographicOperations.FixedTimeEquals(await DeriveAsync(password, salt, iterations), hash);

    private async Task<byte[]> DeriveAsync(string password, byte[] salt, int iterations)
    {
        await _slots.WaitAsync();
        try
        {
            return await Task.Run(() => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes));
        }
        finally
        {
            _slots.Release();
        }
    }
}
