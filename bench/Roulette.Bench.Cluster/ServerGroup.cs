using System.Diagnostics;
using System.Net.Http.Json;
using Roulette.Bench.Load;

namespace Roulette.Bench.Cluster;

/// <summary>
/// The server processes of one run, all on one PostgreSQL database: one Orleans cluster whose membership is in
/// Redis when the server offers "--clustering redis://", otherwise joined through the first process's silo
/// (localhost clustering with a primary silo). Each process serves its own HTTP port; the Release server
/// assembly beside this benchmark is started as a separate process for each, and killed on dispose.
/// </summary>
internal sealed class ServerGroup : IAsyncDisposable
{
    private readonly List<SpawnedServer> _servers = [];
    private readonly List<IDisposable> _leftovers = [];
    private ClusterSecrets? _secrets;

    public IReadOnlyList<SpawnedServer> Servers => _servers;

    /// <summary>How the processes found each other, for the report.</summary>
    public string Membership { get; private set; } = "";

    public static string ServerAssembly => Path.Combine(AppContext.BaseDirectory, "Roulette.Server.dll");

    /// <summary>Whether this server build takes "--clustering redis://HOST:PORT" (its --help names it).</summary>
    public static async Task<bool> OffersRedisClusteringAsync()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServerAssembly);
        start.ArgumentList.Add("--help");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server for its --help.");
        var help = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        return help.Contains("redis://", StringComparison.OrdinalIgnoreCase);
    }

    /// <param name="redisPort">the membership's Redis, or null for localhost clustering through the first process</param>
    public static async Task<ServerGroup> StartAsync(int processes, string key, string database, int? redisPort, int tables, int? bettingSeconds, string[] environment)
    {
        // A lone process has no silo traffic to protect and signs only its own tokens.
        var group = new ServerGroup { _secrets = processes > 1 ? new ClusterSecrets() : null };
        var clusterId = "bench-" + Guid.NewGuid().ToString("N")[..8];
        var siloPorts = Enumerable.Range(0, processes).Select(_ => LowPort.Pick()).ToArray();
        group.Membership = redisPort is { } rp
            ? $"Redis at 127.0.0.1:{rp} (--clustering redis://)"
            : processes == 1 ? "one process (localhost clustering)" : "localhost clustering, every process joined through the first one's silo (no Redis clustering in this server build)";
        string[] Args(int i)
        {
            List<string> args =
            [
                "--database", database, "--cluster-id", clusterId, "--silo-port", siloPorts[i].ToString(),
                "--starting-coins", "1000000000",
                // Every table is created before anyone sits down.
                "--max-tables", (tables + 16).ToString(), "--Roulette:MaxEmptyTables", (tables + 16).ToString(),
            ];
            if (group._secrets is { } secrets)
            {
                // Given last, so these override the temporary data directory SpawnedServer makes.
                args.AddRange(["--data-dir", secrets.DataDirectory(i),
                    "--silo-certificate", secrets.SiloCertificate(i), "--silo-certificate-authority", secrets.AuthorityFile]);
            }
            if (redisPort is { } port)
            {
                args.AddRange(["--clustering", $"redis://127.0.0.1:{port}"]);
            }
            else if (i > 0)
            {
                args.AddRange(["--clustering", "localhost", "--primary-silo-port", siloPorts[0].ToString()]);
            }
            if (bettingSeconds is { } betting)
            {
                args.AddRange(["--betting-seconds", betting.ToString(), "--restart-timeout-seconds", "2"]);
            }
            return [.. args];
        }
        try
        {
            // The first process creates the schema; the others start beside it at once.
            group._servers.Add(await SpawnedServer.StartAsync(ServerAssembly, key, Args(0), environment));
            var rest = await Task.WhenAll(Enumerable.Range(1, processes - 1).Select(i => SpawnedServer.StartAsync(ServerAssembly, key, Args(i), environment)));
            group._servers.AddRange(rest);
            foreach (var server in group._servers)
            {
                var pid = server.ProcessId!.Value;
                group._leftovers.Add(Leftovers.Track(() => Process.GetProcessById(pid).Kill()));
            }
        }
        catch
        {
            await group.DisposeAsync();
            throw;
        }
        return group;
    }

    /// <summary>What one process's GET /v1/health says; null members where the server has no such endpoint.</summary>
    public sealed record Health(string Status, int? Members, int? Sockets, int? Tables);

    /// <summary>Every process's health answer, in process order (a process that does not answer reads "unreachable").</summary>
    public async Task<IReadOnlyList<Health>> HealthAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        return await Task.WhenAll(_servers.Select(async server =>
        {
            try
            {
                using var response = await http.GetAsync(new Uri(server.BaseAddress, "v1/health"));
                var body = await response.Content.ReadFromJsonAsync<HealthBody>();
                return body?.Status is null
                    ? new Health($"no health answer ({(int)response.StatusCode})", null, null, null)
                    : new Health(body.Status, body.Members, body.Sockets, body.Tables);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
            {
                return new Health("unreachable", null, null, null);
            }
        }));
    }

    /// <summary>Waits (up to a minute) until every process reports itself active among all of them; false when the server has no health answer or time ran out.</summary>
    public async Task<bool> WaitForMembersAsync()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromMinutes(1))
        {
            var health = await HealthAsync();
            if (health.Any(h => h.Members is null))
            {
                return false;
            }
            if (health.All(h => h.Status == "active" && h.Members == _servers.Count))
            {
                return true;
            }
            await Task.Delay(500);
        }
        return false;
    }

    private sealed record HealthBody(string? Status, int? Members, int? Sockets, int? Tables);

    /// <summary>Sum of the processes' resident memory, in bytes; null when one cannot be read.</summary>
    public long? ResidentBytes()
    {
        long total = 0;
        foreach (var server in _servers)
        {
            if (Figures.ResidentBytes(server.ProcessId!.Value) is not { } rss)
            {
                return null;
            }
            total += rss;
        }
        return total;
    }

    /// <summary>Sum of the processes' CPU time so far.</summary>
    public TimeSpan Cpu() => _servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + (Figures.CpuTime(s.ProcessId!.Value) ?? TimeSpan.Zero));

    public async ValueTask DisposeAsync()
    {
        _leftovers.ForEach(l => l.Dispose());
        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }
        _secrets?.Dispose();
    }
}
