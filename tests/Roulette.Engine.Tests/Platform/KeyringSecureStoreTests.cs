/*
 * Covers the choice between the keyring and the file store, and the command lines the keyring
 * store runs. InstallFake puts the script in Bin, Options points the search path there, and
 * OpenAsync tries a lookup to decide on the backend. The script reads its mode file on every call,
 * so a test can open the store in one mode and then switch. Tests return early where the system is
 * not Linux.
 */
using Roulette.Engine.Security;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Tests.Platform;

/// <summary>
/// The keyring daemon cannot run here, so a small script named secret-tool stands in for it: it records
/// each call's arguments and standard input and keeps items in a folder. Its behaviour is picked by a
/// "mode" file: "ok", "nodaemon" (the error of a session without a keyring) or "hang".
/// </summary>
public sealed class KeyringSecureStoreTests : IDisposable
{
    /// <summary>
    /// The call is logged before the mode is looked at, so failing and hanging calls are recorded
    /// too. store drops --label and its value with shift 2, leaving the same attributes that lookup
    /// and clear receive; their hash names the item file, so equal attributes find the same item. A
    /// lookup of a missing item exits with 1 and prints nothing, unlike nodaemon, which adds an
    /// error text.
    /// </summary>
    private const string Script = """
        #!/usr/bin/env bash
        here="$(cd "$(dirname "$0")" && pwd)"
        { printf 'CALL'; printf ' [%s]' "$@"; printf '\n'; } >> "$here/calls"
        case "$(cat "$here/mode")" in
          nodaemon) echo "secret-tool: Cannot autolaunch D-Bus without X11 \$DISPLAY" >&2; exit 1 ;;
          hang) exec sleep 30 ;;
        esac
        cmd="$1"; shift
        if [ "$cmd" = store ]; then shift 2; fi
        mkdir -p "$here/items"
        item="$here/items/$(printf '%s|' "$@" | sha256sum | cut -c1-16)"
        case "$cmd" in
          store) cat > "$item"; cat "$item" >> "$here/stdin-seen" ;;
          lookup) [ -f "$item" ] || exit 1; cat "$item" ;;
          clear) rm -f "$item" ;;
          *) echo "unknown command $cmd" >&2; exit 2 ;;
        esac
        """;

    /// <summary>
    /// Holds a command substitution, backticks, quotes and a semicolon, which a shell would act on
    /// if the secret ever passed through one.
    /// </summary>
    private const string Secret = "p@ss w0rd $(touch /tmp/x) ; `id` 'q' \"dq\" ünï";
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();
    private readonly AppDirectories _dirs;

    public KeyringSecureStoreTests()
    {
        _dirs = AppDirectories.Resolve("alice", _dir.Path);
    }

    private string Bin => _dir.File("bin");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private void InstallFake(string mode)
    {
        Directory.CreateDirectory(Bin);
        var path = Path.Combine(Bin, "secret-tool");
        // A carriage return in the first line would become part of the interpreter's name, so the
        // script must have plain newlines.
        File.WriteAllText(path, Script.Replace("\r\n", "\n") + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(Bin, "mode"), mode);
    }

    /// <summary>
    /// The first folder on the search path does not exist, so the search has to move on to Bin. 500
    /// ms is far below the script's sleep of 30 s, so a hang ends by timeout.
    /// </summary>
    private SecureStoreOptions Options(SecureStoreBackend backend = SecureStoreBackend.Auto) => new()
    {
        Backend = backend,
        SearchPath = $"{_dir.File("empty")}{Path.PathSeparator}{Bin}",
        KeyringTimeout = TimeSpan.FromMilliseconds(500),
    };

    private string[] Calls() => File.ReadAllLines(Path.Combine(Bin, "calls"));

    [Theory]
    [InlineData(null, "file")]
    [InlineData("nodaemon", "file")]
    [InlineData("hang", "file")]
    [InlineData("ok", "keyring")]
    public async Task The_backend_is_chosen_by_whether_the_keyring_answers(string? mode, string backend)
    {
        if (!OperatingSystem.IsLinux()) return; // the Secret Service is Linux's
        if (mode is not null) InstallFake(mode);
        var store = await Await.Within(SecureStoreFactory.OpenAsync(_dirs, Options()));
        Assert.Equal(backend, store.BackendName);
    }

    [Fact]
    public async Task Asking_for_the_keyring_when_none_answers_is_an_error()
    {
        if (!OperatingSystem.IsLinux()) return;
        InstallFake("nodaemon");
        await Assert.ThrowsAsync<SecureStoreException>(() => Await.Within(SecureStoreFactory.OpenAsync(_dirs, Options(SecureStoreBackend.Keyring))));
    }

    [Fact]
    public async Task Asking_for_the_file_skips_the_keyring()
    {
        if (!OperatingSystem.IsLinux()) return;
        InstallFake("ok");
        var store = await Await.Within(SecureStoreFactory.OpenAsync(_dirs, Options(SecureStoreBackend.File)));
        Assert.Equal("file", store.BackendName);
        // The script creates this file at its first call, so its absence proves that it was not
        // run.
        Assert.False(File.Exists(Path.Combine(Bin, "calls")));
    }

    [Fact]
    public async Task Secrets_go_on_standard_input_and_the_commands_name_the_profile()
    {
        if (!OperatingSystem.IsLinux()) return;
        InstallFake("ok");
        var store = await Await.Within(SecureStoreFactory.OpenAsync(_dirs, Options()));

        await Await.Within(store.SetAsync("Password", Secret));
        Assert.Equal(Secret, await Await.Within(store.GetAsync("Password")));
        await Await.Within(store.DeleteAsync("Password"));
        Assert.Null(await Await.Within(store.GetAsync("Password")));

        var scope = _dirs.ConfigDirectory;
        // The first lookup comes from OpenAsync, which takes the silent exit 1 as an answer. The
        // store line shows no secret among its arguments.
        Assert.Equal(
        [
            $"CALL [lookup] [application] [roulette] [scope] [{scope}] [key] [availability-check]",
            $"CALL [store] [--label] [Roulette Password] [application] [roulette] [scope] [{scope}] [key] [Password]",
            $"CALL [lookup] [application] [roulette] [scope] [{scope}] [key] [Password]",
            $"CALL [clear] [application] [roulette] [scope] [{scope}] [key] [Password]",
            $"CALL [lookup] [application] [roulette] [scope] [{scope}] [key] [Password]",
        ], Calls());
        // The script appends what it reads, so equality means one write with no newline added.
        Assert.Equal(Secret, File.ReadAllText(Path.Combine(Bin, "stdin-seen")));
        Assert.DoesNotContain(_log.Sink.Messages, m => m.Contains(Secret, StringComparison.Ordinal));
        // Nothing of the secret lands in the config directory when the keyring holds it.
        Assert.False(Directory.Exists(scope) && Directory.EnumerateFiles(scope).Any());
    }

    [Fact]
    public async Task Two_profiles_keep_apart_in_one_keyring()
    {
        if (!OperatingSystem.IsLinux()) return;
        InstallFake("ok");
        var alice = await Await.Within(SecureStoreFactory.OpenAsync(_dirs, Options()));
        // Both stores use the same script and item folder, so the scope attribute is what
        // separates them.
        var bob = await Await.Within(SecureStoreFactory.OpenAsync(AppDirectories.Resolve("bob", _dir.Path), Options()));
        await Await.Within(alice.SetAsync("Password", "alice"));
        Assert.Null(await Await.Within(bob.GetAsync("Password")));
        Assert.Equal("alice", await Await.Within(alice.GetAsync("Password")));
    }

    [Theory]
    [InlineData("nodaemon")]
    [InlineData("hang")]
    public async Task A_keyring_that_stops_answering_fails_clearly(string mode)
    {
        if (!OperatingSystem.IsLinux()) return;
        InstallFake("ok");
        var store = await Await.Within(SecureStoreFactory.OpenAsync(_dirs, Options()));
        // The keyring was chosen while it still answered; from here the store must report failure
        // instead of falling back to the file.
        File.WriteAllText(Path.Combine(Bin, "mode"), mode);

        var error = await Assert.ThrowsAsync<SecureStoreException>(() => Await.Within(store.SetAsync("Password", Secret)));
        Assert.Contains("Keyring store of \"Password\" failed", error.Message);
        Assert.DoesNotContain(Secret, error.Message);
        // A null here would look like a secret that was not set.
        await Assert.ThrowsAsync<SecureStoreException>(() => Await.Within(store.GetAsync("Password")));
    }
}
