/*
 * Builds configurations from in-memory pairs and command-line arguments and checks what
 * RouletteOptions.FromConfiguration makes of them. The tests cover which spelling of a name wins,
 * the defaults of an empty configuration, and the values that must throw.
 */
using Microsoft.Extensions.Configuration;
using Roulette.Server.Tables;

namespace Roulette.Server.Tests.Tables;

public sealed class RouletteSettingsTests
{
    [Fact]
    public void The_command_line_names_override_the_Roulette_section()
    {
        // BettingSeconds is given twice under different keys, so provider order cannot settle it;
        // FromConfiguration itself must prefer the flag's 3 to the section's 15. GraceSeconds and
        // MaxChatLength have no flag here and keep 5 and 80.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Roulette:BettingSeconds"] = "15", ["Roulette:GraceSeconds"] = "5", ["Roulette:MaxChatLength"] = "80" })
            .AddCommandLine(["--betting-seconds", "3", "--restart-timeout-seconds=2", "--max-tables", "7", "--min-buy-in", "100"])
            .Build();

        var options = RouletteOptions.FromConfiguration(configuration);

        Assert.Equal((3.0, 2.0, 5.0, 7, 100L, 80), (options.BettingSeconds, options.RestartTimeoutSeconds, options.GraceSeconds, options.MaxTables, options.MinBuyIn, options.MaxChatLength));
    }

    [Fact]
    public void Environment_style_names_are_read_too()
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["GRACE_SECONDS"] = "9", ["maxtables"] = "3" })
            .Build();

        var options = RouletteOptions.FromConfiguration(configuration);

        Assert.Equal((9.0, 3), (options.GraceSeconds, options.MaxTables));
    }

    [Fact]
    public void The_defaults_leave_room_for_the_clients_result_sequence()
    {
        var options = RouletteOptions.FromConfiguration(new ConfigurationBuilder().Build());

        // The bound is strict: a default of exactly 27.5 seconds would fail.
        Assert.True(options.RestartTimeoutSeconds > 27.5);
        Assert.Equal(500, options.MinBuyIn);
    }

    [Theory]
    [InlineData("--betting-seconds", "soon")]
    [InlineData("--betting-seconds", "0")]
    [InlineData("--max-tables", "-1")]
    [InlineData("--min-buy-in", "0")]
    public void A_bad_value_stops_start_up_with_its_name(string flag, string value)
    {
        // The cases are text, zero and a negative number, so both parsing and range checks must
        // throw.
        var configuration = new ConfigurationBuilder().AddCommandLine([flag, value]).Build();

        var error = Assert.Throws<InvalidOperationException>(() => RouletteOptions.FromConfiguration(configuration));
        // With the dashes trimmed, "--max-tables" must appear in the message as "max-tables".
        Assert.Contains(flag.TrimStart('-'), error.Message);
    }
}
