using System.Text.RegularExpressions;
using Roulette.Server.Auth;
using Roulette.Server.Data;
using Roulette.Server.Http;

namespace Roulette.Server.Accounts;

/// <summary>Device and e-mail sign-in: finds or creates the account and issues a token.</summary>
public sealed partial class SignIn(IGameRepository repository, NewAccounts newAccounts, SessionTokens tokens, PasswordHasher hasher, ILogger<SignIn> logger)
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int MaxDeviceIdLength = 128;
    public const int MaxEmailLength = 254;

    public sealed record Result(string Token, bool Created, string UserId);

    public async Task<Result> DeviceAsync(string deviceId, string? username, bool create)
    {
        if (deviceId.Length > MaxDeviceIdLength || RequestBody.HasControlCharacters(deviceId) || string.IsNullOrWhiteSpace(deviceId))
        {
            throw new ApiException(400, $"Device id must be 1 to {MaxDeviceIdLength} printable characters");
        }
        var user = await repository.FindByDeviceAsync(deviceId);
        var created = false;
        if (user is null)
        {
            if (!create)
            {
                throw new ApiException(404, "User account not found");
            }
            var account = await newAccounts.CreateAsync(await FreeUsernameAsync(username));
            (user, created) = await repository.CreateDeviceAccountAsync(deviceId, account);
            if (created)
            {
                SignInLog.LogCreated(logger, user.Id, "device");
            }
        }
        return new Result(tokens.Issue(user.Id, user.Username), created, user.Id);
    }

    public async Task<Result> EmailAsync(string rawEmail, string password, string? username, bool create)
    {
        var email = NormaliseEmail(rawEmail);
        if (password.Length < MinPasswordLength)
        {
            throw new ApiException(400, "Password must be longer than 8 characters");
        }
        if (password.Length > MaxPasswordLength)
        {
            throw new ApiException(400, $"Password must be at most {MaxPasswordLength} characters");
        }

        var credential = await repository.FindEmailAsync(email);
        if (credential is not null)
        {
            return await ExistingAsync(credential, password);
        }
        if (!create)
        {
            throw new ApiException(404, "User account not found");
        }

        var (hash, salt) = hasher.Hash(password);
        var account = await newAccounts.CreateAsync(await FreeUsernameAsync(username));
        var user = await repository.CreateEmailAccountAsync(new EmailCredential(email, "", hash, salt, hasher.Iterations), account);
        if (user is null)
        {
            // Registered by a concurrent call a moment ago: treat as an existing account.
            return await ExistingAsync(await repository.FindEmailAsync(email) ?? throw new ApiException(409, "Account Already Created"), password);
        }
        SignInLog.LogCreated(logger, user.Id, "email");
        return new Result(tokens.Issue(user.Id, user.Username), true, user.Id);
    }

    /// <summary>Trimmed, lower-cased and checked; a malformed address is refused.</summary>
    public static string NormaliseEmail(string raw)
    {
        var email = raw.Trim().ToLowerInvariant();
        if (email.Length > MaxEmailLength || !EmailPattern().IsMatch(email))
        {
            throw new ApiException(400, "Invalid email address");
        }
        return email;
    }

    private async Task<Result> ExistingAsync(EmailCredential credential, string password)
    {
        if (!PasswordHasher.Verify(password, credential.Hash, credential.Salt, credential.Iterations))
        {
            throw new ApiException(401, "Invalid credentials");
        }
        var user = await repository.GetUserAsync(credential.UserId) ?? throw new ApiException(404, "User account not found");
        return new Result(tokens.Issue(user.Id, user.Username), false, user.Id);
    }

    private async Task<string?> FreeUsernameAsync(string? requested)
    {
        if (requested is null)
        {
            return null;
        }
        if (!UsernamePattern().IsMatch(requested))
        {
            throw new ApiException(400, "Username must be 3 to 32 letters, digits, '.', '_' or '-'");
        }
        if (await repository.UsernameTakenAsync(requested))
        {
            throw new ApiException(409, "Username is already in use");
        }
        return requested;
    }

    [GeneratedRegex(@"^[a-z0-9._%+\-]+@[a-z0-9\-]+(\.[a-z0-9\-]+)+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[A-Za-z0-9._\-]{3,32}$")]
    private static partial Regex UsernamePattern();
}
