using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Roulette.Server.Tests.Fixtures;

/// <summary>
/// Several server processes forming one cluster: membership in the given Redis, data in a new database of
/// the given PostgreSQL, silo traffic over mutual TLS with certificates of a throw-away authority, and one
/// token signing key, so a player signed in at one process is known at every other.
/// </summary>
public sealed class TestCluster : IAsyncDisposable
{
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    private readonly string _directory;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private TestCluster(string directory, string database, IReadOnlyList<ServerProcess> servers)
    {
        _directory = directory;
        Database = database;
        Servers = servers;
    }

    public string Database { get; }

    public IReadOnlyList<ServerProcess> Servers { get; }

    public static async Task<TestCluster> StartAsync(PostgresServer postgres, RedisServer redis, int count, params string[] settings)
    {
        var directory = Path.Combine(Path.GetTempPath(), "roulette-cluster-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var database = await postgres.NewDatabaseAsync().WaitAsync(TimeSpan.FromSeconds(30));
        var authority = TestCertificates.Authority("roulette test cluster");
        var authorityFile = Path.Combine(directory, "cluster-ca.pem");
        File.WriteAllText(authorityFile, authority.ExportCertificatePem());
        var signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(64));
        var clusterId = "c" + Guid.NewGuid().ToString("N")[..12];

        string[] Arguments(int i)
        {
            var data = Path.Combine(directory, "server" + i);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "token-signing.key"), signingKey);
            var certificate = Path.Combine(data, "silo.pfx");
            File.WriteAllBytes(certificate, TestCertificates.Issue(authority, "silo" + i).Export(X509ContentType.Pfx, "secret"));
            return
            [
                "--port", "0", "--silo-port", "0", "--data-dir", data, "--database", database,
                "--clustering", redis.Clustering, "--cluster-id", clusterId,
                "--silo-certificate", certificate, "--silo-certificate-password", "secret", "--silo-certificate-authority", authorityFile,
                "--log-level", "Information", .. settings,
            ];
        }

        var servers = new List<ServerProcess>();
        try
        {
            // The first creates the schema; the others join it side by side.
            servers.Add(await ServerProcess.StartAsync("server0", Arguments(0), StartLimit));
            servers.AddRange(await Task.WhenAll(Enumerable.Range(1, count - 1).Select(i => ServerProcess.StartAsync("server" + i, Arguments(i), StartLimit))));
        }
        catch
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
            Directory.Delete(directory, recursive: true);
            throw;
        }
        var cluster = new TestCluster(directory, database, servers);
        await cluster.WaitForMembersAsync(servers, count);
        return cluster;
    }

    /// <summary>Every process's output so far, for a failure message.</summary>
    public string Logs => string.Join("\n", Servers.Select(s => $"--- {s.Name}\n{s.Log}"));

    /// <summary>GET /v1/health of one process.</summary>
    public async Task<JsonElement> HealthAsync(ServerProcess server) =>
        await _http.GetFromJsonAsync<JsonElement>(new Uri(server.BaseAddress, "v1/health"));

    /// <summary>Waits, within the start limit, until every given process sees exactly <paramref name="members"/> active members.</summary>
    public async Task WaitForMembersAsync(IEnumerable<ServerProcess> servers, int members)
    {
        await WaitUntilAsync(async () =>
        {
            foreach (var server in servers)
            {
                if ((await HealthAsync(server)).GetProperty("members").GetInt32() != members)
                {
                    return false;
                }
            }
            return true;
        }, $"{members} active members");
    }

    /// <summary>Checks the condition again and again until it holds; fails with the processes' logs after the start limit.</summary>
    public async Task WaitUntilAsync(Func<Task<bool>> condition, string what)
    {
        using var limit = new CancellationTokenSource(StartLimit);
        while (!await condition())
        {
            try
            {
                await Task.Delay(100, limit.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"Not reached within {StartLimit.TotalSeconds} s: {what}\n{Logs}");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var server in Servers)
        {
            await server.DisposeAsync();
        }
        _http.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
