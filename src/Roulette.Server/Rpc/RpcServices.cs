namespace Roulette.Server.Rpc;

public static class RpcServices
{
    /// <summary>The registry that finds each registered <see cref="IRpcHandler"/> by its id.</summary>
    public static IServiceCollection AddRpcs(this IServiceCollection services) => services.AddSingleton<RpcRegistry>();
}
