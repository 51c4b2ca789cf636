using System.ComponentModel;
using Roulette.Engine.Logging;
using Roulette.Engine.Platform;

namespace Roulette.Engine.Security;

/// <summary>
/// Secrets in the desktop keyring through the Secret Service, driven by the <c>secret-tool</c> program.
/// Each item carries three attributes: application "roulette", the config directory of the profile (so
/// every profile has its own items) and the key. The secret travels on standard input, never on the
/// command line, where other users could read it from the process list.
/// </summary>
public sealed class KeyringSecureStore : ISecureStore
{
    public const string ProgramName = "secret-tool";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);
    private const string Category = "secure-store";

    private readonly string _program;
    private readonly string _scope;
    private readonly TimeSpan _timeout;

    /// <param name="program">Full path of secret-tool.</param>
    /// <param name="scope">Separates profiles: the profile's config directory.</param>
    public KeyringSecureStore(string program, string scope, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        ArgumentException.ThrowIfNullOrEmpty(scope);
        _program = program;
        _scope = scope;
        _timeout = timeout ?? DefaultTimeout;
    }

    public string BackendName => "keyring";

    /// <summary>The arguments for one command ("lookup", "store" or "clear") on one key.</summary>
    public IReadOnlyList<string> Arguments(string command, string key)
    {
        var arguments = new List<string> { command };
        if (command == "store") arguments.AddRange(["--label", $"Roulette {key}"]);
        arguments.AddRange(["application", "roulette", "scope", _scope, "key", key]);
        return arguments;
    }

    public async Task<string?> GetAsync(string key, CancellationToken cancellationToken = default)
    {
        SecretKey.Validate(key);
        var result = await RunAsync("lookup", key, null, cancellationToken);
        // secret-tool answers a lookup of a missing item with exit code 1 and nothing on stderr.
        if (result.ExitCode == 1 && string.IsNullOrWhiteSpace(result.StandardError)) return null;
        Check(result, "lookup", key);
        return result.StandardOutput;
    }

    public async Task SetAsync(string key, string secret, CancellationToken cancellationToken = default)
    {
        SecretKey.Validate(key);
        ArgumentNullException.ThrowIfNull(secret);
        Check(await RunAsync("store", key, secret, cancellationToken), "store", key);
    }

    public async Task DeleteAsync(string key, CancellationToken cancellationToken = default)
    {
        SecretKey.Validate(key);
        var result = await RunAsync("clear", key, null, cancellationToken);
        // Older versions answer a clear of a missing item with exit code 1 and nothing on stderr.
        if (result.ExitCode == 1 && string.IsNullOrWhiteSpace(result.StandardError)) return;
        Check(result, "clear", key);
    }

    /// <summary>
    /// True when the keyring service answers: a lookup of an item that does not exist comes back as
    /// found or not found, rather than as an error (no session bus, no service) or a hang.
    /// </summary>
    public async Task<bool> AnswersAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            var result = await RunAsync("lookup", "availability-check", null, cancellationToken);
            if (result.ExitCode == 0 || (result.ExitCode == 1 && string.IsNullOrWhiteSpace(result.StandardError))) return true;
            Log.Info($"The desktop keyring does not answer: {FirstLine(result.StandardError)}", Category);
            return false;
        }
        catch (SecureStoreException e)
        {
            Log.Info($"The desktop keyring does not answer: {e.Message}", Category);
            return false;
        }
    }

    private async Task<ProcessResult> RunAsync(string command, string key, string? input, CancellationToken cancellationToken)
    {
        try
        {
            return await ProcessRunner.RunAsync(_program, Arguments(command, key), input, _timeout, cancellationToken);
        }
        catch (TimeoutException e)
        {
            throw new SecureStoreException($"Keyring {command} of \"{key}\" failed: {e.Message}", e);
        }
        catch (Win32Exception e)
        {
            throw new SecureStoreException($"Keyring {command} of \"{key}\" failed: {_program} could not be started ({e.Message})", e);
        }
    }

    private static void Check(ProcessResult result, string command, string key)
    {
        if (result.ExitCode != 0)
            throw new SecureStoreException($"Keyring {command} of \"{key}\" failed with exit code {result.ExitCode}: {FirstLine(result.StandardError)}");
    }

    private static string FirstLine(string text)
    {
        var line = text.Trim().Split('\n')[0].Trim();
        return line.Length == 0 ? "(no message)" : line;
    }
}
