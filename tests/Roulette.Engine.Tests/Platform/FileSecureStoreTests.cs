/*
 * Exercises the file-backed secret store, which keeps sealed entries in one file and the key that
 * opens them in another. Tests write through one FileSecureStore and read through a new one on the
 * same ConfigDir, so a result has to come from disk. Some change the files between those two
 * steps: Tamper alters one entry, while the Damage cases ruin a whole file. One bad entry reads as
 * null and leaves its neighbours readable, but an unusable secrets or key file makes the store set
 * the secrets aside and start empty.
 */
using System.Text;
using System.Text.Json.Nodes;
using Roulette.Engine.Security;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Tests.Platform;

public sealed class FileSecureStoreTests : IDisposable
{
    /// <summary>
    /// Letters beyond ASCII and an emoji make the UTF-8 bytes differ from the characters, so a
    /// wrong encoding would show.
    /// </summary>
    private const string Secret = "hunter2-Pässwörd-🎲";
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// File joins the paths without creating anything, so the store has to make this directory
    /// itself.
    /// </summary>
    private string ConfigDir => _dir.File("config");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The empty string is a real secret: it must come back as "", while a deleted key gives null.
    /// </summary>
    public static TheoryData<string> Secrets => new() { "", "x", Secret, "with\nnewline and \"quotes\"", new string('s', 5000) };

    [Theory]
    [MemberData(nameof(Secrets))]
    public async Task Secret_survives_a_restart_and_delete_is_kept(string secret)
    {
        var store = new FileSecureStore(ConfigDir);
        await Await.Within(store.SetAsync("Password", secret));
        Assert.Equal(secret, await Await.Within(store.GetAsync("Password")));

        var reopened = new FileSecureStore(ConfigDir);
        Assert.Equal(secret, await Await.Within(reopened.GetAsync("Password")));
        await Await.Within(reopened.DeleteAsync("Password"));
        // The key is already gone here, and deleting it again must not throw.
        await Await.Within(reopened.DeleteAsync("Password"));
        Assert.Null(await Await.Within(new FileSecureStore(ConfigDir).GetAsync("Password")));
    }

    [Fact]
    public async Task Two_windows_of_one_profile_do_not_undo_each_others_changes()
    {
        // Both stores exist before the first write, so each has to take in what the other saved. A
        // store that wrote back its own old copy would drop Token or Password.
        var first = new FileSecureStore(ConfigDir);
        var second = new FileSecureStore(ConfigDir);
        await Await.Within(first.SetAsync("Password", "pw"));
        await Await.Within(second.SetAsync("Token", "tok"));
        Assert.Equal("tok", await Await.Within(first.GetAsync("Token")));
        await Await.Within(first.DeleteAsync("Token"));
        Assert.Null(await Await.Within(second.GetAsync("Token")));
        Assert.Equal("pw", await Await.Within(new FileSecureStore(ConfigDir).GetAsync("Password")));
    }

    [Fact]
    public async Task Files_are_private_and_never_hold_the_secret_in_the_clear()
    {
        var store = new FileSecureStore(ConfigDir);
        await Await.Within(store.SetAsync("Password", Secret));
        await Await.Within(store.SetAsync("Token", Secret));

        Assert.Equal(Modes.UserOnlyDirectory, Modes.Of(ConfigDir));
        foreach (var file in new[] { store.SecretsPath, store.KeyPath })
        {
            Assert.Equal(Modes.UserOnlyFile, Modes.Of(file));
            var bytes = File.ReadAllBytes(file);
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(Secret)), $"{file} holds the secret");
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret)))), $"{file} holds the secret in base64");
        }
        // The same secret under two keys is sealed with different nonces, so the files do not show they match.
        var secrets = JsonNode.Parse(File.ReadAllText(store.SecretsPath))!["secrets"]!;
        Assert.NotEqual(secrets["Password"]!["ciphertext"]!.GetValue<string>(), secrets["Token"]!["ciphertext"]!.GetValue<string>());
        // The exact list also shows that saving leaves no temporary file behind.
        Assert.Equal(["secrets.json", "secrets.key"], Directory.GetFiles(ConfigDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public async Task The_secret_is_never_logged()
    {
        var store = new FileSecureStore(ConfigDir);
        await Await.Within(store.SetAsync("Password", Secret));
        await Await.Within(store.GetAsync("Password"));
        // Damaging the entry sends the next read down the decryption failure path, which writes a
        // log line.
        Tamper(store.SecretsPath, "Password");
        await Await.Within(new FileSecureStore(ConfigDir).GetAsync("Password"));
        Assert.DoesNotContain(_log.Sink.Messages, m => m.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_tampered_secret_reads_as_absent_and_the_others_stay()
    {
        var store = new FileSecureStore(ConfigDir);
        await Await.Within(store.SetAsync("Password", Secret));
        await Await.Within(store.SetAsync("Token", "tok"));
        Tamper(store.SecretsPath, "Password");

        var reopened = new FileSecureStore(ConfigDir);
        Assert.Null(await Await.Within(reopened.GetAsync("Password")));
        Assert.Equal("tok", await Await.Within(reopened.GetAsync("Token")));
        Assert.True(_log.Sink.Contains($"Secret \"Password\" in {reopened.SecretsPath} could not be decrypted"));
    }

    [Fact]
    public async Task A_sealed_entry_moved_to_another_key_does_not_open()
    {
        var store = new FileSecureStore(ConfigDir);
        await Await.Within(store.SetAsync("Password", Secret));
        await Await.Within(store.SetAsync("Token", "tok"));
        var root = JsonNode.Parse(File.ReadAllText(store.SecretsPath))!;
        // The clone is needed because a JsonNode can have one parent at most.
        root["secrets"]!["Token"] = root["secrets"]!["Password"]!.DeepClone();
        File.WriteAllText(store.SecretsPath, root.ToJsonString());

        // The moved ciphertext is undamaged, so null shows that an entry is tied to the name it
        // was sealed under.
        Assert.Null(await Await.Within(new FileSecureStore(ConfigDir).GetAsync("Token")));
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "secrets file is not json", "secrets" },
        { "key file lost", "key-lost" },
        { "key file short", "key-short" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task Damaged_files_are_set_aside_and_the_store_starts_over(string name, string damage)
    {
        // name serves to label the case in the test report; the discard marks it as used.
        _ = name;
        var store = new FileSecureStore(ConfigDir);
        await Await.Within(store.SetAsync("Password", Secret));
        switch (damage)
        {
            case "secrets": File.WriteAllText(store.SecretsPath, "{\"format\":1,\"secr"); break;
            case "key-lost": File.Delete(store.KeyPath); break;
            case "key-short": File.WriteAllBytes(store.KeyPath, new byte[7]); break;
        }

        // The stopped clock makes the suffix predictable: 07:08:09 UTC becomes 070809000Z after
        // the date, with the milliseconds as the last three digits.
        var reopened = new FileSecureStore(ConfigDir, new FixedTime(new DateTimeOffset(2026, 5, 6, 7, 8, 9, TimeSpan.Zero)));
        Assert.Null(await Await.Within(reopened.GetAsync("Password")));
        Assert.True(File.Exists(store.SecretsPath + ".corrupt-20260506T070809000Z"), "the old secrets are kept aside");
        Assert.True(_log.Sink.Contains("set aside as " + store.SecretsPath + ".corrupt-"));

        // A new secret must be sealed and readable after the loss, also when the key file had to
        // be replaced.
        await Await.Within(reopened.SetAsync("Password", "new"));
        Assert.Equal("new", await Await.Within(new FileSecureStore(ConfigDir).GetAsync("Password")));
    }

    [Fact]
    public async Task Profiles_do_not_share_secrets()
    {
        var alice = await Await.Within(SecureStoreFactory.OpenAsync(AppDirectories.Resolve("alice", _dir.Path), new SecureStoreOptions { Backend = SecureStoreBackend.File }));
        var bob = await Await.Within(SecureStoreFactory.OpenAsync(AppDirectories.Resolve("bob", _dir.Path), new SecureStoreOptions { Backend = SecureStoreBackend.File }));
        await Await.Within(alice.SetAsync("Password", "alice-secret"));
        Assert.Null(await Await.Within(bob.GetAsync("Password")));
        Assert.Equal("file", alice.BackendName);
    }

    /// <summary>
    /// The newline case matters because $ in a .NET regex also matches before a final newline, so a
    /// pattern ending in it would let this key through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("../x")]
    [InlineData("key\n")]
    public async Task Bad_keys_are_refused(string key)
    {
        var store = new FileSecureStore(ConfigDir);
        await Assert.ThrowsAsync<ArgumentException>(() => store.SetAsync(key, "s"));
        await Assert.ThrowsAsync<ArgumentException>(() => store.GetAsync(key));
    }

    /// <summary>
    /// Flips four bits of the first ciphertext byte and writes the file back as valid JSON and
    /// Base64, so the entry fails at decryption and not at parsing.
    /// </summary>
    private static void Tamper(string secretsPath, string key)
    {
        var root = JsonNode.Parse(File.ReadAllText(secretsPath))!;
        var entry = root["secrets"]![key]!;
        var bytes = Convert.FromBase64String(entry["ciphertext"]!.GetValue<string>());
        // An empty ciphertext has no byte to flip, so it becomes the single byte 0, which the next
        // line turns into 0x55.
        if (bytes.Length == 0) bytes = [0];
        bytes[0] ^= 0x55;
        entry["ciphertext"] = Convert.ToBase64String(bytes);
        File.WriteAllText(secretsPath, root.ToJsonString());
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
