/*
 * Runs a game harness against a real server in the same process to check how settled rounds appear
 * in the lobby's history and statistics panels. The tests settle rounds directly through the
 * server's ITableBank, then open a panel by clicking and compare its text with what was stored.
 * InLobby has to come first, because the rounds are stored under the user id of the player it
 * signs in. xUnit creates a new instance for each test and runs InitializeAsync before it and
 * DisposeAsync after it, so tests do not share a server, a data directory or roots.
 */
using Microsoft.Extensions.DependencyInjection;
using Roulette.Engine.Ui;
using Roulette.Protocol.Rounds;
using Roulette.Server.Bank;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Game.Tests.Rounds;

/// <summary>The round history in the lobby, read from a real server whose database holds the player's settled rounds.</summary>
public sealed class RoundHistoryPanelTests : IAsyncLifetime
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// The GUID keeps test instances from sharing a database. The path is fixed for the life of the
    /// instance, so a second StartServerAsync finds the rounds that the first server stored.
    /// </summary>
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "roulette-history-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the roots of games started without one. A root passed back to InLobby is already
    /// listed from its first use, so it is not added again.
    /// </summary>
    private readonly List<string> _roots = [];
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await StartServerAsync();

    /// <summary>
    /// Stops whichever server _server holds at the end, which after a restart is the second one.
    /// The stop comes before the deletes because the server uses the data directory while it runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.StopAsync().WaitAsync(_limit);
        _roots.ForEach(GameHarness.DeleteRoot);
        GameHarness.DeleteRoot(_dataDirectory);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the number can differ after each start and is
    /// read from _server.Port.
    /// </summary>
    private Task<RunningServer> StartServerAsync() => ServerApp.StartAsync(new ServerOptions
    {
        Host = "127.0.0.1",
        Port = 0,
        DataDirectory = _dataDirectory,
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        StartingCoins = ServerFixture.StartingCoins,
        SignUpsPerMinute = 0,
        EmailSignInsPerMinute = 0,
    }, CancellationToken.None).WaitAsync(_limit);

    /// <summary>
    /// A null root starts a new player, while the root of an earlier game brings the same player
    /// back, so both a new account and a plain sign-in are accepted answers. The connection is
    /// answered before the lobby scene loads, and the method returns only once the overlay is gone,
    /// so callers can click at once.
    /// </summary>
    private GameHarness InLobby(string? root = null)
    {
        var game = new GameHarness(_server.Port, root);
        if (root is null)
        {
            _roots.Add(game.Root);
        }
        game.Load(SceneNames.PostRegistrationConnection);
        game.Manager.GetDeviceId();
        var answer = game.Await(game.Manager.ConnectAsync());
        Assert.True(answer is AuthenticationResponse.NewAccountCreated or AuthenticationResponse.Authenticated, answer.ToString());
        game.Load(SceneNames.Lobby);
        game.RunUntil(() => !game.OverlayShown);
        return game;
    }

    // The rounds are written straight into the server's bank while the game is open on this thread. Its
    // writes complete on the database's own commit loop, so their continuations come back through the engine's
    // main-thread context: the test waits with game.Await, which keeps the engine stepping, never with a bare await.

    // A 10-coin bet on red and one on 17; the seed of the worked check gives 36 (red).
    private const string Seed = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    private const string Hash = "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd";

    /// <summary>
    /// Buys in for 20 and stakes all of it, so the net stack change is paid - 20. With number 36
    /// red pays 20 and the change is 0; with another number, 17 included, paid is 0 and the change
    /// is -20. The number is stored as given and not derived from the seed, which lets a caller
    /// store a round that fails its check.
    /// </summary>
    private async Task SettleAsync(string userId, string roundId, string seed, int number)
    {
        var bank = _server.Services.GetRequiredService<ITableBank>();
        var stack = (await bank.BuyInAsync(userId, "table-a", 20).WaitAsync(_limit))!.Value.Stack;
        var red = new PlayedBet(2009, 3009, [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36], 10, number == 36 ? 20 : 0);
        var seventeen = new PlayedBet(17, 3001, [17], 10, 0);
        var paid = red.Paid + seventeen.Paid;
        var record = new RoundRecord(seed, Hash, number, [new SeatRecord(userId, 0, stack, stack - 20 + paid, [red, seventeen])]);
        Assert.True(await bank.SettleRoundAsync("table-a", roundId, [new StackChange(userId, paid - 20)], record).WaitAsync(_limit));
    }

    /// <summary>
    /// Returns after panel.Loading has completed, so the rows can be read at once. The search
    /// includes hidden objects so that a click that opens nothing fails at the ActiveSelf assertion
    /// and not on a null panel.
    /// </summary>
    private static RoundHistoryPanel OpenHistory(GameHarness game)
    {
        game.Click("Canvas/RoundHistoryButton");
        var panel = game.Engine.FindComponent<RoundHistoryPanel>(includeHidden: true)!;
        Assert.True(panel.SceneObject.ActiveSelf);
        game.Await(panel.Loading);
        return panel;
    }

    /// <summary>
    /// Row 0 is the newest round: with rounds 3 to 12 listed, row 9 shows round 3.
    /// </summary>
    private static string RowText(GameHarness game, int row) =>
        game.Find($"Canvas/RoundHistoryPanel/Box/Round{row}/Text").GetComponent<TextLabel>()!.Text;

    [Fact]
    public async Task The_history_lists_the_rounds_newest_first_with_receipts_and_survives_a_restart_of_game_and_server()
    {
        var game = InLobby();
        var userId = game.Manager.Session!.UserId;
        var root = game.Root;
        for (var i = 1; i <= 11; i++)
        {
            game.Await(SettleAsync(userId, $"{i}-630dcd2966c43366", Seed, 36));
        }
        // The twelfth round's stored number was changed after the fact: the seed gives 36, not 17.
        game.Await(SettleAsync(userId, "12-630dcd2966c43366", Seed, 17));

        var panel = OpenHistory(game);
        Assert.Equal(10, panel.Rounds.Count);
        Assert.Equal("12-630dcd2966c43366", panel.Rounds[0].RoundId);
        Assert.EndsWith("NOT VERIFIED", RowText(game, 0));
        Assert.Contains("Black 17  bet 20  paid 0", RowText(game, 0));
        // The comparison is case-sensitive, so a row ending in NOT VERIFIED would not pass here.
        Assert.EndsWith("verified", RowText(game, 1));
        Assert.Contains("Red 36  bet 20  paid 20", RowText(game, 1));

        game.Click("Canvas/RoundHistoryPanel/Box/Round1");
        var receipt = game.Find("Canvas/RoundHistoryPanel/Box/Receipt").GetComponent<TextLabel>()!.Text;
        Assert.Contains("Red: bet 10, paid 20", receipt);
        Assert.Contains("17: bet 10, paid 0", receipt);
        Assert.Contains("Seed: " + Seed, receipt);
        Assert.Contains("Hash: " + Hash, receipt);
        Assert.Contains("Checked on this device: verified", receipt);
        game.Click("Canvas/RoundHistoryPanel/Box/Round0");
        Assert.Contains("NOT VERIFIED (the seed gives 36, not 17)", game.Find("Canvas/RoundHistoryPanel/Box/Receipt").GetComponent<TextLabel>()!.Text);

        game.Click("Canvas/RoundHistoryPanel/Box/CloseButton");
        Assert.False(panel.SceneObject.ActiveSelf);
        game.Dispose();

        await _server.StopAsync().WaitAsync(_limit);
        // The new server must be in _server before InLobby runs, since the harness takes its port
        // from there.
        _server = await StartServerAsync();
        using var again = InLobby(root);
        Assert.Equal(userId, again.Manager.Session!.UserId);

        var reloaded = OpenHistory(again);
        Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(i => $"{i}-630dcd2966c43366"), reloaded.Rounds.Select(r => r.RoundId));
        Assert.Contains("Red 36  bet 20  paid 20", RowText(again, 9));
    }

    [Fact]
    public void The_statistics_panel_counts_the_tables_recorded_numbers_and_marks_only_those_outside_the_band()
    {
        using var game = InLobby();
        var userId = game.Manager.Session!.UserId;
        var bank = _server.Services.GetRequiredService<ITableBank>();
        // 120 rounds at one table: 17 twelve times (hot in any window of 100: the band is 0-6), the rest spread over 1-36.
        var numbers = Enumerable.Range(0, 120).Select(i => i % 10 == 0 ? 17 : 1 + i % 36 == 17 ? 18 : 1 + i % 36).ToList();
        for (var i = 0; i < numbers.Count; i++)
        {
            game.Await(bank.BuyInAsync(userId, "table-s", 10));
            var bet = new PlayedBet(2009, 3009, [1, 3], 10, 0);
            var record = new RoundRecord(Seed, Hash, numbers[i], [new SeatRecord(userId, 0, 10, 0, [bet])]);
            Assert.True(game.Await(bank.SettleRoundAsync("table-s", $"{i + 1}-630dcd2966c43366", [new StackChange(userId, -10)], record)));
        }
        var panel = game.Engine.Build(() => StatisticsLayout.Add(game.Find("Canvas"), 0, -300));
        // The panel gets its table from this delegate, so it is set before the click that starts
        // the loading.
        panel.TableId = () => "table-s";
        game.Host.Step();

        game.Click("Canvas/StatisticsButton");
        game.Await(panel.Loading);
        string Text(string name) => game.Find("Canvas/StatisticsPanel/Box/" + name).GetComponent<TextLabel>()!.Text;

        // Leaving out the oldest 20 rounds drops two of the twelve 17s (i = 0 and i = 10), so the
        // cell must read "17: 10 HOT".
        var last100 = numbers.TakeLast(100).ToList();
        Assert.Equal("Last 100 rounds", Text("Title"));
        Assert.Equal($"17: {last100.Count(n => n == 17)} HOT", Text("Cell17"));
        Assert.Equal("0: 0", Text("Cell0"));
        Assert.Equal(["17"], panel.Statistics!.Hot.Select(n => n.Label));
        Assert.StartsWith($"Red {last100.Count(Roulette.Protocol.Table.Wheel.IsRed)} (fair 47.4, 95 % band 38-57)", Text("Group0"));

        // A window larger than the record counts what there is, here all 120 rounds, and the title
        // says how many that was.
        game.Click("Canvas/StatisticsPanel/Box/Last500");
        Assert.Equal("Last 500 rounds (120 recorded so far)", Text("Title"));
        Assert.Equal(120, panel.Statistics!.Rounds);
        Assert.Contains("Five numbers: 7.895 %  (the worst bet on the table)", Text("Edges"));
    }
}
