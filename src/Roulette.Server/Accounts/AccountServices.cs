namespace Roulette.Server.Accounts;

public static class AccountServices
{
    /// <summary>Sign-in, new accounts and the per-address limits on them.</summary>
    public static IServiceCollection AddAccounts(this IServiceCollection services)
    {
        services.AddSingleton<SignInBuckets>();
        services.AddSingleton<NewAccounts>();
        services.AddSingleton<SignIn>();
        return services;
    }
}
