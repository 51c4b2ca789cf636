using Roulette.Server.Common;

namespace Roulette.Server.Auth;

public static class AuthServices
{
    /// <summary>Session tokens (signed with the key file of the data directory), password hashing and the server key.</summary>
    public static IServiceCollection AddSessionAuth(this IServiceCollection services, ServerOptions options, ServerClock clock, string dataDirectory)
    {
        var signingKey = SigningKeyFile.LoadOrCreate(dataDirectory);
        services.AddSingleton(sp => new SessionTokens(signingKey, clock, TimeSpan.FromSeconds(options.TokenLifetimeSeconds), sp.GetRequiredService<IRevokedSessions>()));
        services.AddSingleton(new PasswordHasher(options.PasswordIterations));
        services.AddSingleton(new ServerKeyCheck(options.ServerKey));
        return services;
    }
}
