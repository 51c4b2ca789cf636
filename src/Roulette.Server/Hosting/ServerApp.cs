using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Roulette.Server.Accounts;
using Roulette.Server.Auth;
using Roulette.Server.Bank;
using Roulette.Server.Data;
using Roulette.Server.Http;
using Roulette.Server.Lobby;
using Roulette.Server.Matches.Hosting;
using Roulette.Server.Realtime;
using Roulette.Server.Roulette;
using Roulette.Server.Rpc;

namespace Roulette.Server.Hosting;

/// <summary>The composition root: Kestrel with the HTTP API and the realtime gateway, and an Orleans silo, in one process.</summary>
public static class ServerApp
{
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A free port is picked by binding and releasing it, so another process can take it before the silo
        // or Kestrel binds it again; a start that lost such a race is tried again with fresh ports.
        var autoPorts = options.Port == 0 || options.SiloPort == 0 || options.GatewayPort == 0;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnceAsync(options, ct);
            }
            catch (Exception e) when (autoPorts && attempt < 4 && IsAddressInUse(e) && !ct.IsCancellationRequested)
            {
            }
        }
    }

    private static bool IsAddressInUse(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }) return true;
            if (e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase)) return true;
            if (e is AggregateException aggregate && aggregate.InnerExceptions.Any(IsAddressInUse)) return true;
        }
        return false;
    }

    private static async Task<RunningServer> StartOnceAsync(ServerOptions options, CancellationToken ct)
    {
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? ServerOptions.DefaultDataDirectory());
        CreatePrivateDirectory(dataDirectory);
        var database = options.Database ?? Path.Combine(dataDirectory, "roulette.db");
        var clock = new ServerClock(options.Time);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = dataDirectory,
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
        });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(options.Extra);

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c =>
        {
            c.SingleLine = true;
            c.TimestampFormat = "HH:mm:ss ";
        });
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            var connections = ConnectionLimit.Resolve(options.MaxConnections);
            kestrel.Limits.MaxConcurrentConnections = connections;
            // An upgraded socket leaves the plain count and joins this one, so both carry the limit.
            kestrel.Limits.MaxConcurrentUpgradedConnections = connections;
            kestrel.Listen(ListenAddress(options.Host), options.Port);
        });

        ConfigureOrleans(builder, options, database);
        ConfigureServices(builder.Services, builder.Configuration, options, clock, database, dataDirectory);

        var app = builder.Build();
        app.UseMiddleware<ApiErrors>();
        app.UseWebSockets(new WebSocketOptions
        {
            KeepAliveInterval = TimeSpan.FromSeconds(options.KeepAliveSeconds),
            KeepAliveTimeout = TimeSpan.FromSeconds(options.KeepAliveSeconds * 2),
        });
        ApiEndpoints.Map(app);
        RealtimeEndpoint.Map(app);
        app.MapFallback(context => ApiErrors.WriteAsync(context, 404, "Not found"));

        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Roulette.Server");
        Uri baseAddress;
        try
        {
            var repository = app.Services.GetRequiredService<IGameRepository>();
            await repository.InitializeAsync(ct);
            ServerAppLog.Database(logger, ((DbRepository)repository).Dialect.Name, dataDirectory);
            // No table can be live before the silo starts, so every stack still recorded belongs back in its wallet.
            var returned = await repository.ReturnAllStacksAsync();
            if (returned > 0)
            {
                ServerAppLog.StacksReturned(logger, returned);
            }

            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            baseAddress = new Uri(address.TrimEnd('/') + "/");
        }
        catch
        {
            // A start that fails (port taken, database unreachable) leaves nothing running behind.
            await app.DisposeAsync();
            throw;
        }
        ServerAppLog.Listening(logger, baseAddress.ToString().TrimEnd('/'));

        return new RunningServer(app, baseAddress, dataDirectory, async () =>
        {
            var host = app.Services.GetRequiredService<MatchHost>();
            await host.TerminateAllAsync("server shutting down", logger);
            await app.Services.GetRequiredService<Gateway>().CloseAllAsync(TimeSpan.FromSeconds(3));
        });
    }

    private static void ConfigureServices(IServiceCollection services, IConfiguration configuration, ServerOptions options, ServerClock clock, string database, string dataDirectory)
    {
        services.AddSingleton(options);
        services.AddSingleton(clock);
        services.AddSingleton(_ => SqlDialect.From(database));
        services.AddSingleton<DbRepository>();
        services.AddSingleton<IGameRepository>(sp => sp.GetRequiredService<DbRepository>());
        services.AddSingleton<ITableBank>(sp => sp.GetRequiredService<DbRepository>());
        services.AddSingleton(new SessionTokens(SigningKeyFile.LoadOrCreate(dataDirectory), clock, TimeSpan.FromSeconds(options.TokenLifetimeSeconds)));
        services.AddSingleton(new PasswordHasher(options.PasswordIterations));
        services.AddSingleton(new ServerKeyCheck(options.ServerKey));
        services.AddSingleton<NewAccounts>();
        services.AddSingleton<SignIn>();

        services.AddSingleton<RpcRegistry>();
        services.AddSingleton<IRpcHandler, AppVersionRpc>();
        services.AddSingleton<IRpcHandler, ServerTimestampRpc>();
        services.AddSingleton<IRpcHandler, CollectFreeChipsRpc>();
        services.AddSingleton<IRpcHandler, WatchAdsRpc>();
        services.AddSingleton<IRpcHandler, SelectAvatarRpc>();
        services.AddSingleton<IRpcHandler, SelectFlagRpc>();
        services.AddSingleton<IRpcHandler, BuyMessagesRpc>();
        services.AddSingleton<IRpcHandler, BuyEmojiesRpc>();
        services.AddSingleton<IRpcHandler, UnlocksRpc>();

        services.AddMatchHost();
        services.AddRealtimeGateway();
        services.AddRouletteTables(configuration);
        options.ConfigureServices?.Invoke(services);
    }

    private static void ConfigureOrleans(WebApplicationBuilder builder, ServerOptions options, string database)
    {
        var siloPort = options.SiloPort == 0 ? FreePort.Pick() : options.SiloPort;
        var gatewayPort = options.GatewayPort == 0 ? FreePort.Pick() : options.GatewayPort;
        builder.UseOrleans(silo =>
        {
            switch (options.Clustering.ToLowerInvariant())
            {
                case "localhost":
                    silo.UseLocalhostClustering(siloPort, gatewayPort, serviceId: "roulette", clusterId: options.ClusterId);
                    break;
                case "adonet":
                    silo.Configure<Orleans.Configuration.ClusterOptions>(c =>
                    {
                        c.ClusterId = options.ClusterId;
                        c.ServiceId = "roulette";
                    });
                    silo.ConfigureEndpoints(siloPort, gatewayPort);
                    silo.UseAdoNetClustering(a =>
                    {
                        a.Invariant = "Npgsql";
                        a.ConnectionString = options.ClusterDatabase ?? database;
                    });
                    break;
                default:
                    throw new ArgumentException($"Setting --clustering: \"{options.Clustering}\" is not \"localhost\" or \"adonet\".");
            }
        });
    }

    private static IPAddress ListenAddress(string host)
    {
        if (host is "localhost" or "")
        {
            return IPAddress.Loopback;
        }
        if (host is "*" or "0.0.0.0")
        {
            return IPAddress.Any;
        }
        return IPAddress.TryParse(host, out var address) ? address : Dns.GetHostAddresses(host).First();
    }

    private static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
