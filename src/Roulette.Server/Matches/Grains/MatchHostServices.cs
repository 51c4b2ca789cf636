/*
 * Registers the match host's singletons, forwarding IMatchRegistry to MatchHost so that both
 * resolve to the same instance.
 */
namespace Roulette.Server.Matches.Grains;

public static class MatchHostServices
{
    public static IServiceCollection AddMatchHost(this IServiceCollection services)
    {
        services.AddSingleton<MatchHost>();
        services.AddSingleton<LocalMatches>();
        services.AddSingleton<IMatchRegistry>(sp => sp.GetRequiredService<MatchHost>());
        return services;
    }
}
