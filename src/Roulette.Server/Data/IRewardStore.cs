namespace Roulette.Server.Data;

/// <summary>Coins given for free (free chips, adverts), each limited by time.</summary>
public interface IRewardStore
{
    /// <summary>
    /// Credits <paramref name="amount"/> when the metadata time <paramref name="dueField"/> has come, and moves it
    /// <paramref name="intervalSeconds"/> on from now, in one transaction (concurrent calls credit once).
    /// </summary>
    Task<CreditResult> CollectTimedRewardAsync(string userId, string dueField, long amount, long nowSeconds, long intervalSeconds, string reason);

    /// <summary>Credits <paramref name="amount"/> unless the user already had <paramref name="perHour"/> such credits in the last hour.</summary>
    Task<CreditResult> CreditCappedAsync(string userId, long amount, string reason, int perHour);
}
