using Roulette.Server.Auth;
using Roulette.Server.Bank;

namespace Roulette.Server.Data;

public static class DataServices
{
    /// <summary>The database (a SQLite path or a PostgreSQL connection string) and each store behind the interface its users need.</summary>
    public static IServiceCollection AddGameDatabase(this IServiceCollection services, string database)
    {
        services.AddSingleton(_ => SqlDialect.From(database));
        services.AddSingleton<Database>();
        services.AddSingleton<IAccountStore, AccountStore>();
        services.AddSingleton<IStorageStore, StorageStore>();
        services.AddSingleton<IRewardStore, RewardStore>();
        services.AddSingleton<IUnlockStore, UnlockStore>();
        services.AddSingleton<ILedger, LedgerStore>();
        services.AddSingleton<ITableBank, TableBankStore>();
        services.AddSingleton<IRoundHistory, RoundHistoryStore>();
        services.AddSingleton<IRevokedSessions, RevokedSessionStore>();
        // One instance: the table bank keeps its running figures of the day's results current.
        services.AddSingleton<LossLimitStore>();
        services.AddSingleton<ILossLimitStore>(sp => sp.GetRequiredService<LossLimitStore>());
        services.AddSingleton<ILiveMatchStore, LiveMatchStore>();
        return services;
    }
}
