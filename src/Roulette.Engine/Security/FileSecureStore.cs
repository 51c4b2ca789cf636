using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Roulette.Engine.Logging;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Security;

/// <summary>
/// Secrets in a file of the config directory (0600), each encrypted with AES-GCM under a random 256-bit
/// key that lives in its own 0600 key file beside it. Each secret has a fresh nonce, and its key name is
/// bound in as associated data, so entries cannot be swapped between keys unnoticed.
/// </summary>
/// <remarks>
/// What this protects against: other users of the machine (both files are 0600), the secret showing in
/// clear in the file, in a search of the disk, in a copy of the secrets file alone, or in a log. What it
/// does not: anyone or anything able to read files as this user (or as root), or a backup holding both
/// files, recovers the secrets, since the key sits next to them. The desktop keyring is used instead
/// wherever one answers.
/// </remarks>
public sealed class FileSecureStore : ISecureStore
{
    public const string SecretsFileName = "secrets.json";
    public const string KeyFileName = "secrets.key";
    private const string Category = "secure-store";
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int Format = 1;

    private readonly object _gate = new();
    private readonly Dictionary<string, Sealed> _entries = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly byte[] _key;

    public FileSecureStore(string directory, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        if (!AesGcm.IsSupported) throw new PlatformNotSupportedException("AES-GCM is not available on this platform.");
        _time = time ?? TimeProvider.System;
        PrivateFiles.EnsureDirectory(directory);
        SecretsPath = Path.Combine(Path.GetFullPath(directory), SecretsFileName);
        KeyPath = Path.Combine(Path.GetFullPath(directory), KeyFileName);
        _key = LoadOrCreateKey(out var keyIsNew);
        if (keyIsNew && File.Exists(SecretsPath))
        {
            // Secrets sealed under a key that is gone can never be opened again; keep them aside.
            SetAside(SecretsPath, "its key file is missing or damaged");
        }
        lock (_gate) LoadEntries();
    }

    public string BackendName => "file";
    public string SecretsPath { get; }
    public string KeyPath { get; }

    public Task<string?> GetAsync(string key, CancellationToken cancellationToken = default)
    {
        SecretKey.Validate(key);
        Sealed entry;
        lock (_gate)
        {
            LoadEntries();
            if (!_entries.TryGetValue(key, out entry)) return Task.FromResult<string?>(null);
        }
        try
        {
            var plain = new byte[entry.Ciphertext.Length];
            using var aes = new AesGcm(_key, TagSize);
            aes.Decrypt(entry.Nonce, entry.Ciphertext, entry.Tag, plain, AssociatedData(key));
            return Task.FromResult<string?>(Encoding.UTF8.GetString(plain));
        }
        catch (CryptographicException)
        {
            Log.Warning($"Secret \"{key}\" in {SecretsPath} could not be decrypted; treated as absent", Category);
            return Task.FromResult<string?>(null);
        }
    }

    public Task SetAsync(string key, string secret, CancellationToken cancellationToken = default)
    {
        SecretKey.Validate(key);
        ArgumentNullException.ThrowIfNull(secret);
        var plain = Encoding.UTF8.GetBytes(secret);
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var ciphertext = new byte[plain.Length];
        var tag = new byte[TagSize];
        using (var aes = new AesGcm(_key, TagSize)) aes.Encrypt(nonce, plain, ciphertext, tag, AssociatedData(key));
        CryptographicOperations.ZeroMemory(plain);
        Update(key, e => e[key] = new Sealed(nonce, ciphertext, tag));
        return Task.CompletedTask;
    }

    public Task DeleteAsync(string key, CancellationToken cancellationToken = default)
    {
        SecretKey.Validate(key);
        Update(key, e => e.Remove(key));
        return Task.CompletedTask;
    }

    // Every operation reads the file and every change goes to the disk at once: secrets are used rarely,
    // must survive a crash, and a second window of the same profile may have changed them meanwhile.
    private void Update(string key, Action<Dictionary<string, Sealed>> change)
    {
        lock (_gate)
        {
            LoadEntries();
            var before = new Dictionary<string, Sealed>(_entries, StringComparer.Ordinal);
            change(_entries);
            try
            {
                PrivateFiles.WriteAtomically(SecretsPath, Serialize());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _entries.Clear();
                foreach (var (k, v) in before) _entries[k] = v;
                throw new SecureStoreException($"Secret \"{key}\" could not be written to {SecretsPath}: {e.Message}", e);
            }
        }
    }

    private static byte[] AssociatedData(string key) => Encoding.UTF8.GetBytes("roulette-secret:" + key);

    private byte[] LoadOrCreateKey(out bool isNew)
    {
        isNew = false;
        if (File.Exists(KeyPath))
        {
            var existing = File.ReadAllBytes(KeyPath);
            if (existing.Length == KeySize) return existing;
            SetAside(KeyPath, $"it holds {existing.Length} bytes instead of {KeySize}");
        }
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        if (PrivateFiles.TryCreateNew(KeyPath, fresh))
        {
            isNew = true;
            return fresh;
        }
        // Another process of the same profile created it first: use theirs.
        var theirs = File.ReadAllBytes(KeyPath);
        if (theirs.Length != KeySize) throw new SecureStoreException($"The key file {KeyPath} is damaged.");
        return theirs;
    }

    private void LoadEntries()
    {
        _entries.Clear();
        if (!File.Exists(SecretsPath)) return;
        byte[] content;
        try { content = File.ReadAllBytes(SecretsPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SecureStoreException($"{SecretsPath} could not be read: {e.Message}", e);
        }
        try
        {
            using var document = JsonDocument.Parse(content);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var number) || number != Format
                || !root.TryGetProperty("secrets", out var secrets) || secrets.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("unknown file format");
            }

            foreach (var entry in secrets.EnumerateObject())
            {
                var nonce = Bytes(entry.Value, "nonce");
                var tag = Bytes(entry.Value, "tag");
                if (nonce.Length != NonceSize || tag.Length != TagSize) throw new FormatException($"entry \"{entry.Name}\" is damaged");
                _entries[entry.Name] = new Sealed(nonce, Bytes(entry.Value, "ciphertext"), tag);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            _entries.Clear();
            SetAside(SecretsPath, e.Message);
        }
    }

    private static byte[] Bytes(JsonElement entry, string name) => entry.ValueKind == JsonValueKind.Object
        ? Convert.FromBase64String(entry.GetProperty(name).GetString() ?? throw new FormatException($"{name} is null"))
        : throw new FormatException("an entry is not an object");

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", Format);
            writer.WriteStartObject("secrets");
            foreach (var (key, entry) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                writer.WriteBase64String("nonce", entry.Nonce);
                writer.WriteBase64String("ciphertext", entry.Ciphertext);
                writer.WriteBase64String("tag", entry.Tag);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void SetAside(string path, string reason)
    {
        var aside = PrivateFiles.SetAside(path, _time.GetUtcNow(), Category);
        if (aside is null) throw new SecureStoreException($"{path} could not be read ({reason}) nor set aside.");
        Log.Warning($"Secure store file {path} could not be used ({reason}); set aside as {aside}", Category);
    }

    private readonly record struct Sealed(byte[] Nonce, byte[] Ciphertext, byte[] Tag);
}
