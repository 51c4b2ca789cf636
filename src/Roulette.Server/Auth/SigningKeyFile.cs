/*
 * Reads the key back from Base64 text, or writes a random one under a temporary name and then
 * moves it, so a stop halfway leaves no partial key under the final name.
 */
using System.Security.Cryptography;

namespace Roulette.Server.Auth;

/// <summary>The token signing key: generated at first start and kept in the data directory, readable by its owner only.</summary>
internal static class SigningKeyFile
{
    public const string FileName = "token-signing.key";
    private const int KeyBytes = 64;

    public static byte[] LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            var existing = Convert.FromBase64String(File.ReadAllText(path).Trim());
            // 32 bytes are the 256 bits of an HMAC-SHA256 output; keys made below have 64.
            if (existing.Length >= 32)
            {
                return existing;
            }
            throw new InvalidOperationException($"The signing key in {path} is too short; remove it to have a new one made.");
        }

        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        var temporary = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting UnixCreateMode on Windows throws.
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Convert.ToBase64String(key));
        }
        // The stream is closed by now. If a key has appeared at the path meanwhile, this throws
        // rather than replace it.
        File.Move(temporary, path, overwrite: false);
        return key;
    }
}
