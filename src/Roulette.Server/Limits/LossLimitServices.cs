namespace Roulette.Server.Limits;

public static class LossLimitServices
{
    /// <summary>The players' daily loss limits, read by the tables and the account endpoints.</summary>
    public static IServiceCollection AddLossLimits(this IServiceCollection services)
        => services.AddSingleton<LossLimits>();
}
