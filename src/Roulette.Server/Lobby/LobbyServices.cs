using Roulette.Server.Rpc;

namespace Roulette.Server.Lobby;

public static class LobbyServices
{
    /// <summary>The lobby's RPCs: version, server time, free chips, adverts, avatar and flag, message and emoji packs and their read-back.</summary>
    public static IServiceCollection AddLobbyRpcs(this IServiceCollection services)
    {
        services.AddSingleton<IRpcHandler, AppVersionRpc>();
        services.AddSingleton<IRpcHandler, ServerTimestampRpc>();
        services.AddSingleton<IRpcHandler, CollectFreeChipsRpc>();
        services.AddSingleton<IRpcHandler, WatchAdsRpc>();
        services.AddSingleton<IRpcHandler, SelectAvatarRpc>();
        services.AddSingleton<IRpcHandler, SelectFlagRpc>();
        services.AddSingleton<IRpcHandler, BuyMessagesRpc>();
        services.AddSingleton<IRpcHandler, BuyEmojiesRpc>();
        services.AddSingleton<IRpcHandler, UnlocksRpc>();
        return services;
    }
}
