namespace Roulette.Server.Bank;

/// <summary>A user's wallet and stack at one table after a movement.</summary>
public readonly record struct BankBalance(long Wallet, long Stack);

/// <summary>One user's change of stack in a settled round: stakes lost are negative, winnings positive.</summary>
public readonly record struct StackChange(string UserId, long Delta);

/// <summary>A stack left at a table.</summary>
public sealed record TableStack(string TableId, string UserId, long Amount);

/// <summary>
/// Coins that sit at tables. Every method is one database transaction that writes the new balances
/// and one ledger row per coin movement.
/// </summary>
public interface ITableBank
{
    Task<long> GetWalletAsync(string userId);

    /// <summary>Moves <paramref name="amount"/> from the wallet to the user's stack at the table (buy-in and top-up). Null when the wallet holds less.</summary>
    Task<BankBalance?> BuyInAsync(string userId, string tableId, long amount);

    /// <summary>
    /// Applies a round's result to the stacks at once and, in the same transaction, stores the round for its
    /// players (<paramref name="record"/>): both are written or neither. A round id already settled at this table
    /// changes nothing and returns false, so no round can pay twice.
    /// </summary>
    Task<bool> SettleRoundAsync(string tableId, string roundId, IReadOnlyList<StackChange> changes, RoundRecord? record = null);

    /// <summary>Returns the user's whole stack at the table to the wallet; a user with no stack gets the wallet unchanged.</summary>
    Task<BankBalance> CashOutAsync(string userId, string tableId);

    /// <summary>Stacks left at tables (for one table, or every table when null).</summary>
    Task<IReadOnlyList<TableStack>> StacksAsync(string? tableId = null);

    /// <summary>
    /// Returns every stack at the table to its wallet; run when the table is built again after its process
    /// died, before it takes a player. Answers how many stacks went home.
    /// </summary>
    async Task<int> ReturnTableStacksAsync(string tableId)
    {
        var stacks = await StacksAsync(tableId);
        foreach (var stack in stacks)
        {
            await CashOutAsync(stack.UserId, stack.TableId);
        }
        return stacks.Count;
    }

    /// <summary>Returns every stack at every table to its wallet; run at start, when no table can be live.</summary>
    Task<int> ReturnAllStacksAsync();
}
