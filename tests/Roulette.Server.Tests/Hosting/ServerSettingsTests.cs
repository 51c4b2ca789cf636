/*
 * Checks how command-line arguments and configuration keys turn into server options, without
 * starting a server. Most tests send an argument array through ServerSettings.Configuration and
 * then FromConfiguration. They either compare the resulting options or expect an ArgumentException
 * whose message names the flag at fault. Endpoint parsing for clustering is tested directly for
 * good values and through the whole path for bad ones.
 */
using Microsoft.Extensions.Configuration;
using Roulette.Server.Hosting;

namespace Roulette.Server.Tests.Hosting;

public sealed class ServerSettingsTests
{
    [Fact]
    public void Command_line_values_reach_the_options_and_the_table_settings()
    {
        var options = ServerSettings.FromConfiguration(ServerSettings.Configuration(
        [
            "--host", "0.0.0.0", "--port", "7400", "--data-dir", "/tmp/x", "--server-key", "k3y", "--database", "Host=db;Database=r",
            "--token-lifetime", "120", "--app-version", "1.5", "--starting-coins", "100", "--free-chips", "50",
            "--free-chips-interval", "60", "--ad-rewards", "100, 200,500", "--ad-rewards-per-hour", "3", "--betting-seconds", "12",
        ]));
        Assert.Equal(("0.0.0.0", 7400, "/tmp/x", "k3y", "Host=db;Database=r"), (options.Host, options.Port, options.DataDirectory, options.ServerKey, options.Database));
        Assert.Equal((120, "1.5", 100L, 50L, 60, 3), (options.TokenLifetimeSeconds, options.AppVersion, options.StartingCoins, options.FreeChipsAmount, options.FreeChipsIntervalSeconds, options.AdRewardsPerHour));
        // The input was "100, 200,500", so a space after a comma must be tolerated.
        Assert.Equal([100L, 200L, 500L], options.AdRewards);
        // A table setting is kept as unparsed text in Extra, under the flag's name without its
        // dashes.
        Assert.Equal("12", options.Extra["betting-seconds"]);
    }

    [Fact]
    public void The_cluster_settings_reach_the_options()
    {
        var options = ServerSettings.FromConfiguration(ServerSettings.Configuration(
        [
            "--database", "Host=127.0.0.1;Port=5432;Database=roulette", "--clustering", "redis://127.0.0.1:6390",
            "--silo-port", "11111", "--gateway-port", "30000", "--cluster-id", "blue", "--port", "7401",
        ]));
        Assert.Equal(("Host=127.0.0.1;Port=5432;Database=roulette", "redis://127.0.0.1:6390", 11111, 30000, "blue", 7401),
            (options.Database, options.Clustering, options.SiloPort, options.GatewayPort, options.ClusterId, options.Port));
    }

    [Theory]
    [InlineData("localhost", null)]
    [InlineData("LOCALHOST", null)]
    [InlineData("redis://127.0.0.1:6390", "127.0.0.1:6390")]
    [InlineData("redis://cache.internal:7000/", "cache.internal:7000")]
    [InlineData("redis://[::1]:6390", "[::1]:6390")]
    public void Clustering_is_localhost_or_a_redis_endpoint(string value, string? endpoint)
    {
        // Localhost in any letter case gives null, meaning no Redis endpoint. Otherwise the scheme
        // and a trailing slash are dropped, and the brackets of an IPv6 address stay so that its
        // port can still be told apart.
        Assert.Equal(endpoint, ClusteringSetting.RedisEndpoint(value));
    }

    [Theory]
    [InlineData("adonet")]
    [InlineData("redis://127.0.0.1")]
    [InlineData("redis://:6390")]
    [InlineData("redis://127.0.0.1:6390/2")]
    [InlineData("redis://user:pw@127.0.0.1:6390")]
    [InlineData("http://127.0.0.1:6390")]
    [InlineData("")]
    public void A_clustering_value_that_is_neither_stops_with_a_message(string value)
    {
        // Host and port are both required, and a database path, credentials or another scheme is
        // refused rather than ignored.
        var error = Assert.Throws<ArgumentException>(() => ServerSettings.FromConfiguration(ServerSettings.Configuration(["--clustering", value])));
        Assert.Contains("--clustering", error.Message);
        Assert.Contains("redis://HOST:PORT", error.Message);
    }

    [Theory]
    [InlineData("server-key")]
    [InlineData("server_key")]
    [InlineData("ServerKey")]
    [InlineData("SERVER_KEY")]
    public void A_setting_may_be_spelt_as_a_flag_an_environment_name_or_a_property(string key)
    {
        // The in-memory source skips the command-line parser, so FromConfiguration itself has to
        // recognise each spelling.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = "spelt" }).Build();
        Assert.Equal("spelt", ServerSettings.FromConfiguration(configuration).ServerKey);
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "seven")]
    [InlineData("--token-lifetime", "0")]
    [InlineData("--starting-coins", "-5")]
    [InlineData("--ad-rewards", "200,x")]
    [InlineData("--password-iterations", "1000")]
    [InlineData("--log-level", "Loud")]
    [InlineData("--silo-port", "65536")]
    [InlineData("--gateway-port", "-1")]
    public void Bad_values_stop_with_a_message_naming_the_setting(string flag, string value)
    {
        // Being a number is not enough: 65536 is one above the highest TCP port, and 1000 password
        // iterations are refused although they parse.
        var error = Assert.Throws<ArgumentException>(() => ServerSettings.FromConfiguration(ServerSettings.Configuration([flag, value])));
        Assert.Contains(flag, error.Message);
    }

    [Fact]
    public void The_help_text_names_every_setting_with_its_default()
    {
        var help = ServerSettings.HelpText();
        // The list mixes flags with values the text must show, such as 14400, the free-chips
        // interval in seconds that LobbyRpcTests waits out.
        foreach (var expected in new[] { "--host", "--port", "--data-dir", "--server-key", "--database", "--token-lifetime", "--app-version", "--starting-coins", "--free-chips", "--ad-rewards", "--silo-port", "--gateway-port", "--clustering", "--cluster-id", "redis://HOST:PORT", "quxmoravin", "7350", "14400" })
        {
            Assert.Contains(expected, help);
        }
    }
}
