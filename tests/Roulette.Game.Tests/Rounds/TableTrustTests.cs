/*
 * Feeds match messages to a headless table and checks what it tells the player about the fairness
 * of the round. OpenBetting delivers the commitment (round id and seed hash) and has to run before
 * Result, which delivers the revealed seed and the number. RoundTrustWatch holds the verdict, and
 * the tests read it there or from the labels under Canvas/RoundTrust. Time moves only when a test
 * steps the host, so the moment the verdict appears can be tested exactly.
 */
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Pockets = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game.Tests.Rounds;

/// <summary>The table's commitment and verdict marks on the headless table scene, its clock stepped.</summary>
public sealed class TableTrustTests : IDisposable
{
    // The worked check of the wire contract: this seed hashes to Hash and gives 36 (red).
    private const string Seed = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    private const string Hash = "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd";
    private const string Id = "3-630dcd2966c43366";

    private readonly HeadlessTable _table = new();

    /// <summary>
    /// Registers a picture for each pocket and the three colour badges before any message arrives,
    /// so the headless provider has them when a result is shown.
    /// </summary>
    public TableTrustTests()
    {
        var provider = (HeadlessResourceProvider)_table.Game.Engine.Resources.Provider;
        for (var n = 0; n < Pockets.PocketCount; n++) provider.AddSprite(TableNumbers.WinNumberPicture(n), 128, 128);
        foreach (var badge in new[] { "green", "red", "black" }) provider.AddSprite("lastnumbers/" + badge, 64, 64);
    }

    public void Dispose() => _table.Dispose();

    private string Text(string path) => _table.Game.Find(path).GetComponent<TextLabel>()!.Text;

    private RoundTrustWatch Watch => _table.Game.Engine.FindComponent<RoundTrustWatch>(includeHidden: true)!;

    /// <summary>
    /// Announces round Id with Hash, then steps the host once so that the table handles the message
    /// before the test goes on.
    /// </summary>
    private void OpenBetting()
    {
        _table.Receive(MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS, MatchJson.Write(new TableRootObject
        {
            ServerTime = 1_000, MatchStartTimeRemaing = 1_020, TableBetState = [], WheelNUMERstatistics = [],
            RoundId = Id, RoundSeedHash = Hash,
        }));
        _table.Game.Host.Step();
    }

    /// <summary>
    /// The colour is worked out from the number passed in, so a falsified number still has its
    /// matching colour and the verdict names the number, not the colour.
    /// </summary>
    private void Result(string roundId, string seed, int number)
    {
        _table.Receive(MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION, MatchJson.Write(new RouletteWheelobject
        {
            WheelNumber = number, Color = Pockets.ColorName(number), WheelRotation = true,
            WheelNUMERstatistics = [new(number, Pockets.ColorName(number))], Won = [], Lost = [], PlayersCoins = [],
            RoundId = roundId, RoundSeed = seed,
        }));
        _table.Game.Host.Step();
    }

    [Fact]
    public void Betting_shows_the_round_id_and_the_start_of_its_commitment_and_an_honest_result_is_verified_with_the_number()
    {
        OpenBetting();
        Assert.Equal($"Round {Id}\ncommitted to 630dcd2966c43366…", Text("Canvas/RoundTrust/Commitment"));

        Result(Id, Seed, 36);
        // Nothing before the strip shows the number: the mark would tell the result before the ball lands.
        _table.Game.Host.RunFor(TableController.ResetAt - 0.5);
        Assert.Equal("", Text("Canvas/RoundTrust/Verdict"));
        // The clock now stands half a second past ResetAt, so the two runs together pin the
        // verdict to within half a second on either side of it.
        _table.Game.Host.RunFor(1);

        Assert.Equal("Result verified", Text("Canvas/RoundTrust/Verdict"));
        Assert.True(Watch.LastVerdict!.Verified);
    }

    /// <summary>
    /// Only round 3 was announced, so a result for round 4 has no commitment at all. The reason
    /// therefore differs from the one RoundVerifier.Check gives when it is handed two ids that
    /// disagree. An empty seed fails on its form, before any hash could be compared.
    /// </summary>
    [Theory]
    [InlineData(Id, "100102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", 36, "the seed does not match the commitment")]
    [InlineData(Id, Seed, 17, "the seed gives 36, not 17")]
    [InlineData("4-630dcd2966c43366", Seed, 36, "no commitment was announced for this round")]
    [InlineData(Id, "", 36, "the revealed seed is not 64 hex digits")]
    public void A_tampered_seed_or_number_is_loudly_not_verified(string roundId, string seed, int number, string reason)
    {
        OpenBetting();
        Result(roundId, seed, number);
        _table.Game.Host.RunFor(TableController.ResetAt + 0.5);

        Assert.Equal("RESULT NOT VERIFIED: " + reason, Text("Canvas/RoundTrust/Verdict"));
        Assert.True(_table.Game.Find("Canvas/RoundTrust/Verdict").GetComponent<TextLabel>()!.Bold);
        Assert.Equal(RoundTrustColors.Alarm, _table.Game.Find("Canvas/RoundTrust/Verdict").GetComponent<TextLabel>()!.Color);
    }

    [Fact]
    public void The_table_has_its_history_statistics_and_away_panels_hidden_until_asked()
    {
        foreach (var name in new[] { "RoundHistoryPanel", "StatisticsPanel", "AwayNotice" })
        {
            Assert.False(_table.Game.Find("Canvas/" + name).ActiveSelf);
        }
        _table.Game.Click("Canvas/StatisticsButton");
        Assert.True(_table.Game.Find("Canvas/StatisticsPanel").ActiveSelf);
        // The text is read straight after the click without waiting for a load, so the house edges
        // must not depend on recorded rounds.
        Assert.Contains("Five numbers: 7.895 %  (the worst bet on the table)", Text("Canvas/StatisticsPanel/Box/Edges"));
        _table.Game.Click("Canvas/StatisticsPanel/Box/CloseButton");
        Assert.False(_table.Game.Find("Canvas/StatisticsPanel").ActiveSelf);
    }
}
