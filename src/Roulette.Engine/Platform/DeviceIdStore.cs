using System.Security.Cryptography;
using System.Text;
using Roulette.Engine.Logging;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Platform;

/// <summary>
/// The device id: 32 random hex digits made once and kept in its own file of the config directory,
/// apart from the preferences, so deleting every preference keeps it. A file that is empty or holds
/// anything else gets a new id, with a log line.
/// </summary>
public static class DeviceIdStore
{
    public const string FileName = "device-id";
    private const int Length = 32;

    public static string LoadOrCreate(string configDirectory)
    {
        var path = Path.Combine(configDirectory, FileName);
        var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Length / 2));
        if (!File.Exists(path))
        {
            if (PrivateFiles.TryCreateNew(path, Encoding.ASCII.GetBytes(fresh))) return fresh;
            // Another window of the same profile made it a moment ago: take that one.
        }
        var existing = Read(path);
        if (existing is not null && IsWellFormed(existing)) return existing;
        Log.Warning($"Device id file {path} is empty or damaged; a new device id is made", "platform");
        PrivateFiles.WriteAtomically(path, Encoding.ASCII.GetBytes(fresh));
        return fresh;
    }

    public static bool IsWellFormed(string text) =>
        text.Length == Length && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static string? Read(string path)
    {
        try { return File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
