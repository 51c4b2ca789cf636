namespace Roulette.Server.Data;

/// <summary>Accounts: users, their device ids and e-mail credentials, user and display names.</summary>
public interface IAccountStore
{
    Task<UserRecord?> GetUserAsync(string userId);

    Task<UserRecord?> FindByDeviceAsync(string deviceId);

    /// <summary>Creates the account for a device; when another call created it first, returns that one with Created false.</summary>
    Task<(UserRecord User, bool Created)> CreateDeviceAccountAsync(string deviceId, NewAccount account);

    Task<EmailCredential?> FindEmailAsync(string email);

    /// <summary>Creates an e-mail account; null when the address is already taken.</summary>
    Task<UserRecord?> CreateEmailAccountAsync(EmailCredential credential, NewAccount account);

    /// <summary>True when the user name is already used.</summary>
    Task<bool> UsernameTakenAsync(string username);

    Task<bool> UpdateDisplayNameAsync(string userId, string displayName);
}
