using System.Text.RegularExpressions;

namespace Roulette.Soak.Tests;

/// <summary>
/// The short soak: a few hundred rounds on several tables against a server process that is killed with
/// SIGKILL at chosen moments (betting, settlement, result, start-up) and restarted on the same data, with
/// players disconnected and duplicate and late requests on the way. Every coin must stay where the books say.
/// </summary>
public sealed partial class ShortSoakTests
{
    [GeneratedRegex(@"^soak: rounds (\d+), kills (\d+), disconnects (\d+), invariant violations (\d+), coins lost (-?\d+)$")]
    private static partial Regex ClosingLine();

    [Fact]
    public async Task Every_coin_is_kept_through_kills_disconnects_and_retries()
    {
        // The program's own defaults are this short run.
        var options = new SoakOptions { MaxMinutes = 6 };
        var data = Path.Combine(Path.GetTempPath(), "roulette-soak-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);

        var result = await new SoakRun(options, ServerLocation.Find(), data).RunAsync().WaitAsync(TimeSpan.FromMinutes(8));

        var line = ClosingLine().Match(result.Line);
        Assert.True(line.Success, result.Line);
        Assert.True(result.Finished, $"the soak did not finish: {result.Line} (data in {data})");
        Assert.True(result.Rounds >= options.Rounds, result.Line);
        Assert.True(result.Kills >= options.Kills, result.Line);
        Assert.True(result.Disconnects >= options.Disconnects / 2, result.Line);
        Assert.Equal("0", line.Groups[4].Value);
        Assert.Equal("0", line.Groups[5].Value);
        Directory.Delete(data, recursive: true);
    }
}
