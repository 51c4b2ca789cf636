using Roulette.Server.Auth;
using Roulette.Server.Bank;

namespace Roulette.Server.Data;

public static class DataServices
{
    /// <summary>The database (a SQLite path or a PostgreSQL connection string) behind every store the features use.</summary>
    public static IServiceCollection AddGameDatabase(this IServiceCollection services, string database)
    {
        services.AddSingleton(_ => SqlDialect.From(database));
        services.AddSingleton<DbRepository>();
        services.AddSingleton<IGameRepository>(sp => sp.GetRequiredService<DbRepository>());
        services.AddSingleton<ITableBank>(sp => sp.GetRequiredService<DbRepository>());
        services.AddSingleton<IRevokedSessions>(sp => sp.GetRequiredService<DbRepository>());
        return services;
    }
}
