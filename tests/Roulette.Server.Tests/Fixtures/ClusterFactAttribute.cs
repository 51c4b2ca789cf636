namespace Roulette.Server.Tests.Fixtures;

/// <summary>A test of several server processes on PostgreSQL and Redis; skipped, saying which is missing, where their binaries are not installed.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (PostgresServer.BinDirectory is null)
        {
            Skip = "PostgreSQL server binaries are not installed (tools/install-deps.sh installs them)";
        }
        else if (RedisServer.Binary is null)
        {
            Skip = "redis-server is not installed (tools/install-deps.sh installs it)";
        }
    }
}
