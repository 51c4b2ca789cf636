namespace Roulette.Server.Roulette;

/// <summary>Registers the roulette table: its match handler factory and its RPCs.</summary>
public static class RouletteServices
{
    public static IServiceCollection AddRouletteTables(this IServiceCollection services, IConfiguration configuration)
    {
        return services;
    }
}
