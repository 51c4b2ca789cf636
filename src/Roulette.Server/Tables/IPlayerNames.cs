using Roulette.Server.Data;

namespace Roulette.Server.Tables;

/// <summary>The name a seat shows for a user; the table asks once, when the user sits down.</summary>
public interface IPlayerNames
{
    /// <summary>The display name, or null when the user has none (the seat then shows the user name).</summary>
    Task<string?> DisplayNameAsync(string userId);
}

/// <summary>Display names from the accounts in the server's store.</summary>
public sealed class AccountPlayerNames(IAccountStore repository) : IPlayerNames
{
    public async Task<string?> DisplayNameAsync(string userId)
        => (await repository.GetUserAsync(userId))?.DisplayName is { Length: > 0 } name ? name : null;
}
