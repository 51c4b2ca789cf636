using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Roulette.Server.Accounts;
using Roulette.Server.Auth;
using Roulette.Server.Bank;
using Roulette.Server.Common;
using Roulette.Server.Data;
using Roulette.Server.Http;
using Roulette.Server.Limits;
using Roulette.Server.Lobby;
using Roulette.Server.Matches.Grains;
using Roulette.Server.Realtime;
using Roulette.Server.Rounds;
using Roulette.Server.Rpc;
using Roulette.Server.Storage;
using Roulette.Server.Tables;

namespace Roulette.Server.Hosting;

/// <summary>The composition root: Kestrel with the HTTP API and the realtime gateway, and an Orleans silo, in one process.</summary>
public static class ServerApp
{
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A free port is picked by binding and releasing it, so another process can take it before the silo
        // or Kestrel binds it again; a start that lost such a race is tried again with fresh ports.
        var autoPorts = options.Port == 0 || options.SiloPort == 0;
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
        if (options.LogProvider is { } provider)
        {
            builder.Logging.AddProvider(provider);
        }
        else
        {
            builder.Logging.AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = "HH:mm:ss ";
            });
        }
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        // The request log of hosting gives every request a log scope and an Activity while its category is
        // enabled at all.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
            kestrel.Limits.MaxRequestLineSize = HttpLimits.MaxRequestLineSize;
            kestrel.Limits.MaxRequestHeadersTotalSize = HttpLimits.MaxRequestHeadersTotalSize;
            kestrel.Limits.MaxConcurrentConnections = ConnectionLimit.Resolve(options.MaxConnections);
            kestrel.Limits.KeepAliveTimeout = HttpLimits.KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = HttpLimits.RequestHeadersTimeout;
            kestrel.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(240, TimeSpan.FromSeconds(5));
            kestrel.Limits.MinResponseDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(240, TimeSpan.FromSeconds(5));
            var perAddress = new ConnectionsPerAddress(options.MaxConnectionsPerAddress);
            kestrel.Listen(ListenAddress(options.Host), options.Port, listen =>
            {
                listen.Use(next => listen.ApplicationServices.GetRequiredService<QuietTrim>().Wrap(next));
                listen.Use(perAddress.Wrap);
                // Last before HTTP/1 (and after TLS, were it on): a connection whose first request opens the
                // realtime socket is served here and never becomes an HTTP/1 connection.
                listen.Use(next => listen.ApplicationServices.GetRequiredService<RealtimeUpgrade>().Wrap(next));
            });
        });

        ConfigureOrleans(builder, options);
        builder.Services.AddHostedService<ClusterWatch>();
        ConfigureServices(builder.Services, builder.Configuration, options, clock, database, dataDirectory);

        var app = builder.Build();
        app.UseMiddleware<ApiErrors>();
        MapEndpoints(app);

        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Roulette.Server");
        Uri baseAddress;
        try
        {
            await app.Services.GetRequiredService<Database>().InitializeAsync(ct);
            ServerAppLog.Database(logger, app.Services.GetRequiredService<SqlDialect>().Name, dataDirectory);
            // The first process of a localhost cluster starts before any table can be live, so every stack
            // still recorded belongs back in its wallet. A process that joins others (or a Redis cluster, where
            // other processes may be serving) leaves them: each table returns its own when it is activated again.
            if (ClusteringSetting.RedisEndpoint(options.Clustering) is null && options.PrimarySiloPort is null)
            {
                await app.Services.GetRequiredService<ILiveMatchStore>().ClearAsync();
                var returned = await app.Services.GetRequiredService<ITableBank>().ReturnAllStacksAsync();
                if (returned > 0)
                {
                    ServerAppLog.StacksReturned(logger, returned);
                }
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
        services.AddSingleton(new QuietTrimOptions());
        services.AddSingleton<QuietTrim>();
        services.AddGameDatabase(database);
        services.AddSessionAuth(options, clock, dataDirectory);
        services.AddAccounts();
        services.AddLossLimits();
        services.AddRpcs();
        services.AddLobbyRpcs();
        services.AddMatchHost();
        services.AddRealtimeGateway();
        services.AddRouletteTables(configuration);
        options.ConfigureServices?.Invoke(services);
    }

    private static void MapEndpoints(WebApplication app)
    {
        app.MapAuth();
        app.MapAccount();
        app.MapLossLimit();
        app.MapStorage();
        app.MapRpc();
        app.MapRounds();
        app.MapRealtime();
        app.MapHealth();
        app.MapFallback(context => ApiErrors.WriteAsync(context, 404, "Not found"));
    }

    private static void ConfigureOrleans(WebApplicationBuilder builder, ServerOptions options)
    {
        var siloPort = options.SiloPort == 0 ? FreePort.Pick() : options.SiloPort;
        var siloAddress = ListenAddress(options.SiloAddress);
        var redis = ClusteringSetting.RedisEndpoint(options.Clustering);
        var tls = SiloTls.Load(options);
        if (redis is not null && tls is null)
        {
            throw new ArgumentException("A cluster (--clustering redis://…) carries its silo traffic over mutual TLS: set --silo-certificate and --silo-certificate-authority.");
        }
        if (options.GatewayPort != 0 && tls is null)
        {
            throw new ArgumentException("Setting --gateway-port: a gateway lets its clients call the tables in any player's name, so it opens only with --silo-certificate and --silo-certificate-authority.");
        }
        builder.UseOrleans(silo =>
        {
            silo.Configure<Orleans.Configuration.ClusterOptions>(c =>
            {
                c.ClusterId = options.ClusterId;
                c.ServiceId = "roulette";
            });
            if (redis is null)
            {
                var primary = options.PrimarySiloPort is { } port ? new IPEndPoint(siloAddress, port) : null;
                silo.UseLocalhostClustering(siloPort, primarySiloEndpoint: primary, serviceId: "roulette", clusterId: options.ClusterId);
            }
            else
            {
                silo.UseRedisClustering(r => r.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(redis));
            }
            ClusterProbes.Apply(silo);
            // The default directory can lose a live table's registration when a silo leaves, and the next call
            // then activates a second, empty copy (which would also return the stacks of players still
            // seated). The distributed directory keeps one activation per table through membership changes.
#pragma warning disable ORLEANSEXP003 // marked experimental by Orleans; the cluster test covers what it must do here
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            // Every process reaches its grains inside the process, so by default no gateway is opened: an
            // Orleans client there could call the grains in any player's name. One opened on purpose
            // (--gateway-port) sits behind the same mutual TLS as the silo port.
            silo.Configure<Orleans.Configuration.EndpointOptions>(e =>
            {
                e.AdvertisedIPAddress = siloAddress;
                e.SiloPort = siloPort;
                e.SiloListeningEndpoint = new IPEndPoint(siloAddress, siloPort);
                e.GatewayPort = options.GatewayPort;
                e.GatewayListeningEndpoint = options.GatewayPort == 0 ? null : new IPEndPoint(siloAddress, options.GatewayPort);
            });
            // The directory cache is allocated at its full size up front (some 19 MiB at the default million
            // entries); a server holds a few grains per table and per seated player.
            silo.Configure<Orleans.Configuration.GrainDirectoryOptions>(d => d.CacheSize = 100_000);
            IdleWakers.Apply(silo);
            tls?.Apply(silo);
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
