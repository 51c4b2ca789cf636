/*
 * Registers the realtime singletons; one shared RealtimeUpgrade counts all open sockets.
 */
namespace Roulette.Server.Realtime;

public static class RealtimeServices
{
    public static IServiceCollection AddRealtimeGateway(this IServiceCollection services) =>
        services.AddSingleton<Gateway>().AddSingleton<RealtimeUpgrade>();
}
