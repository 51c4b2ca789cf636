/*
 * Wires the roulette table into the container as singletons; options are read from configuration
 * during the call, the rest is built when first resolved.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using Roulette.Server.Common;
using Roulette.Server.Matches;
using Roulette.Server.Rpc;

namespace Roulette.Server.Tables;

/// <summary>Registers the roulette table: its settings, its match handler factory and its RPCs.</summary>
public static class RouletteServices
{
    public static IServiceCollection AddRouletteTables(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(RouletteOptions.FromConfiguration(configuration));
        // TryAdd yields to an earlier registration, so a replacement seed source or name lookup
        // must be registered before this call.
        services.TryAddSingleton<IRoundSeedSource, CryptoRoundSeedSource>();
        services.TryAddSingleton<IPlayerNames, AccountPlayerNames>();
        services.AddSingleton<IMatchHandlerFactory, RouletteTableFactory>();
        services.AddSingleton<IRpcHandler, MatchlistRouletteRpc>();
        // Built by hand because it takes the clock's Time, not ServerClock itself.
        services.AddSingleton<IRpcHandler>(sp => new CreateMatchRouletteRpc(
            sp.GetRequiredService<IMatchRegistry>(), sp.GetRequiredService<RouletteOptions>(), sp.GetRequiredService<ServerClock>().Time));
        return services;
    }
}
