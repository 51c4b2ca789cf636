/*
 * Signs players in by device id or by e-mail and password, creating the account when none exists
 * and the caller allows it. Each path validates its input, looks the account up, and ends by
 * issuing a token for the user found or made. An existing e-mail account goes through
 * ExistingAsync, where PasswordAttempts counts the try before the password is verified. Broken
 * rules surface as AccountRefusedException with a reason.
 */
using System.Text;
using System.Text.RegularExpressions;
using Roulette.Server.Auth;
using Roulette.Server.Common;
using Roulette.Server.Data;

namespace Roulette.Server.Accounts;

/// <summary>Device and e-mail sign-in: finds or creates the account and issues a token.</summary>
public sealed partial class SignIn(IAccountStore repository, NewAccounts newAccounts, SessionTokens tokens, PasswordHasher hasher, ServerClock clock, ILogger<SignIn> logger)
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int MaxDeviceIdLength = 128;
    public const int MaxEmailLength = 254;

    /// <summary>
    /// The counts live as long as this object, so SignIn has to stay a singleton: an instance per
    /// request would start every count at zero.
    /// </summary>
    private readonly PasswordAttempts _attempts = new(clock);

    public sealed record Result(string Token, bool Created, string UserId);

    /// <summary>
    /// The device id alone identifies the account; no password is involved. The user name matters
    /// only when an account is created.
    /// </summary>
    public async Task<Result> DeviceAsync(string deviceId, string? username, bool create)
    {
        if (deviceId.Length > MaxDeviceIdLength || JsonInput.HasControlCharacters(deviceId) || string.IsNullOrWhiteSpace(deviceId))
        {
            throw new AccountRefusedException(AccountRefusal.Invalid, $"Device id must be 1 to {MaxDeviceIdLength} printable characters");
        }
        var user = await repository.FindByDeviceAsync(deviceId);
        var created = false;
        if (user is null)
        {
            if (!create)
            {
                throw new AccountRefusedException(AccountRefusal.NotFound, "User account not found");
            }
            // A null user name makes NewAccounts generate one. The created flag then comes from
            // the store rather than from the lookup above, and only a true one is logged.
            var account = await newAccounts.CreateAsync(await FreeUsernameAsync(username));
            (user, created) = await repository.CreateDeviceAccountAsync(deviceId, account);
            if (created)
            {
                SignInLog.LogCreated(logger, user.Id, "device");
            }
        }
        return new Result(tokens.Issue(user.Id, user.Username), created, user.Id);
    }

    /// <summary><paramref name="client"/> is the caller's address: wrong passwords lock out that address's tries only.</summary>
    public async Task<Result> EmailAsync(string rawEmail, string password, string? username, bool create, string client = "")
    {
        // Done first because the lookup, the stored credential and the attempt count all use this
        // form; spellings that differ only in case or outer blanks reach the same account.
        var email = NormaliseEmail(rawEmail);
        if (password.Length < MinPasswordLength)
        {
            throw new AccountRefusedException(AccountRefusal.Invalid, "Password must be longer than 8 characters");
        }
        if (password.Length > MaxPasswordLength)
        {
            throw new AccountRefusedException(AccountRefusal.Invalid, $"Password must be at most {MaxPasswordLength} characters");
        }

        var credential = await repository.FindEmailAsync(email);
        if (credential is not null)
        {
            return await ExistingAsync(credential, password, client);
        }
        if (!create)
        {
            throw new AccountRefusedException(AccountRefusal.NotFound, "User account not found");
        }

        // Hashing waits until an account is really to be created. The iteration count is stored
        // with the hash, because ExistingAsync verifies with the stored count and not the hasher's
        // current one.
        var (hash, salt) = await hasher.HashAsync(password);
        var account = await newAccounts.CreateAsync(await FreeUsernameAsync(username));
        var user = await repository.CreateEmailAccountAsync(new EmailCredential(email, "", hash, salt, hasher.Iterations), account);
        // Null means no account was made. The password must then match the stored credential like
        // any other sign-in, and the result says Created is false.
        if (user is null)
        {
            // Registered by a concurrent call a moment ago: treat as an existing account.
            return await ExistingAsync(await repository.FindEmailAsync(email) ?? throw new AccountRefusedException(AccountRefusal.Conflict, "Account Already Created"), password, client);
        }
        SignInLog.LogCreated(logger, user.Id, "email");
        return new Result(tokens.Issue(user.Id, user.Username), true, user.Id);
    }

    /// <summary>
    /// Trimmed, put in composed Unicode form, lower-cased and checked; a malformed address is refused. The
    /// part before "@" may hold any letters and digits (not only ASCII ones), as the sign-in screens accept.
    /// </summary>
    public static string NormaliseEmail(string raw)
    {
        string email;
        try
        {
            // Composed form makes "e" plus a combining accent equal to "é". Normalize throws
            // ArgumentException on invalid Unicode, such as a lone surrogate, which is refused
            // below like any malformed address.
            email = raw.Normalize(NormalizationForm.FormC).Trim().ToLowerInvariant();
        }
        catch (ArgumentException)
        {
            throw new AccountRefusedException(AccountRefusal.Invalid, "Invalid email address");
        }
        if (email.Length > MaxEmailLength || !EmailPattern().IsMatch(email))
        {
            throw new AccountRefusedException(AccountRefusal.Invalid, "Invalid email address");
        }
        return email;
    }

    private async Task<Result> ExistingAsync(EmailCredential credential, string password, string client)
    {
        // Counting comes before the hash check, so a locked-out pair costs no hashing and a wrong
        // password needs no further bookkeeping. The tenth failure within 900 seconds is still
        // verified but starts a lock of 60 seconds; an eleventh try 5 seconds later is told to
        // wait 55.
        if (!_attempts.TryBegin(credential.Email, client, out var retryAfter, out var lockOutBegan))
        {
            // One line per lock-out: a client that keeps trying must not fill the log.
            if (lockOutBegan)
            {
                SignInLog.LogThrottled(logger, credential.UserId);
            }
            throw new AccountRefusedException(AccountRefusal.TooMany, $"Too many wrong passwords for this address; try again in {retryAfter} s");
        }
        if (!await hasher.VerifyAsync(password, credential.Hash, credential.Salt, credential.Iterations))
        {
            throw new AccountRefusedException(AccountRefusal.WrongPassword, "Invalid credentials");
        }
        // TryBegin counted this try as a failure; without clearing it, ten correct sign-ins in the
        // window would lock the player out.
        _attempts.Succeeded(credential.Email, client);
        var user = await repository.GetUserAsync(credential.UserId) ?? throw new AccountRefusedException(AccountRefusal.NotFound, "User account not found");
        return new Result(tokens.Issue(user.Id, user.Username), false, user.Id);
    }

    /// <summary>
    /// Null passes through as "no wish". Any other name is returned exactly as given or refused,
    /// never altered.
    /// </summary>
    private async Task<string?> FreeUsernameAsync(string? requested)
    {
        if (requested is null)
        {
            return null;
        }
        if (!UsernamePattern().IsMatch(requested))
        {
            throw new AccountRefusedException(AccountRefusal.Invalid, "Username must be 3 to 32 letters, digits, '.', '_' or '-'");
        }
        if (await repository.UsernameTakenAsync(requested))
        {
            throw new AccountRefusedException(AccountRefusal.Conflict, "Username is already in use");
        }
        return requested;
    }

    /// <summary>
    /// The domain part takes only lower-case ASCII, so the text must be lower-cased first, and it
    /// needs a dot: "mail.example" passes, "localhost" does not. \z is used because $ would also
    /// match before a final line break.
    /// </summary>
    [GeneratedRegex(@"^[\w.%+\-]+@[a-z0-9\-]+(\.[a-z0-9\-]+)+\z")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[A-Za-z0-9._\-]{3,32}\z")]
    private static partial Regex UsernamePattern();
}
