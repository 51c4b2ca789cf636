/*
 * Plays rounds with four seated players and checks the messages they get, their coins and the
 * phase of the table. Tests begin by seating everyone, which opens a round and uses 4 of its 20
 * betting seconds. Closing the betting leads to the results, and from there ready messages or the
 * restart time-out lead to the next betting phase. Time moves by hand, so a test must step the
 * clock for a deadline to pass.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Rounds;
using Roulette.Server.Matches;
using Roulette.Server.Tables;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

public sealed class FourPlayerRoundTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so clock, bank and queued numbers start afresh.
    /// </summary>
    private readonly TableHarness _table = new();
    private readonly Presence[] _players = new[] { "alice", "bob", "carol", "dave" }.Select(n => TableHarness.Player(n)).ToArray();

    /// <summary>
    /// Seats follow the order of the array, alice at 0 to dave at 3. The clock advances without a
    /// tick, so the players sit down at 0, 1, 2 and 3 seconds.
    /// </summary>
    private async Task SeatEveryoneAsync()
    {
        foreach (var player in _players)
        {
            await _table.SitAsync(player, buyIn: 1000);
            _table.Clock.Advance(1);
        }
    }

    [Fact]
    public async Task Betting_opens_with_the_close_time_the_seed_hash_and_padded_statistics()
    {
        // Read before anyone sits, because the first buy-in opens the round and its close is
        // counted from there.
        var opened = _table.Clock.GetUtcNow().ToUnixTimeSeconds();
        await SeatEveryoneAsync();

        // Dave sat down 3 s into the round and got the state of the open round.
        var state = _table.LastBody<TableRootObject>(_players[3], MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS);
        Assert.Equal(opened + 20, state.MatchStartTimeRemaing);
        Assert.Equal(opened + 3, state.ServerTime);
        Assert.Matches("^[0-9a-f]{64}$", state.RoundSeedHash);
        Assert.False(string.IsNullOrEmpty(state.RoundId));
        // -1 fills the places of rounds not yet played; a new result enters at the end.
        Assert.Equal(Enumerable.Repeat(-1, 5), state.WheelNUMERstatistics!.Select(s => s.Number));
        Assert.Empty(state.TableBetState!);

        // Alice was there first, so she has received the seat messages of all four, her own
        // included.
        var seats = _table.Context.To(_players[0], (long)MatchMessageType.OPCODE_SET_PLAYER)
            .Select(m => Protocol.Json.MatchJson.Parse<RoulettePlayerAvatarParsing>(m.Body)).ToList();
        Assert.Equal(["alice", "bob", "carol", "dave"], seats.Select(s => s.Username));
        Assert.Equal([0, 1, 2, 3], seats.Select(s => s.Position));
        Assert.All(seats, s => Assert.Equal(1000, s.Coins));
    }

    [Fact]
    public async Task A_round_with_four_players_pays_each_and_reveals_a_seed_that_gives_the_number()
    {
        // Must come before the seating: the round opens with the first player and its seed is
        // fixed by then, since the hash is already announced.
        _table.Seeds.Next(7);
        await SeatEveryoneAsync();
        var announced = _table.LastBody<TableRootObject>(_players[3], MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS);

        await _table.BetAsync(_players[0], 7, chip: 10);       // straight 7: wins 350
        await _table.BetAsync(_players[1], 2009, chip: 100);   // red: wins 100
        await _table.BetAsync(_players[2], 2010, chip: 50);    // black: loses 50
        // dave does not bet

        var replay = _table.LastBody<RAnimRootObject>(_players[3], MatchMessageType.ROULETTE_OPCODE_BET_ANIMATION);
        // Carol bet last, so the latest animation dave received is hers, from seat 2.
        var flown = Assert.Single(replay.Pppp!).Player!;
        Assert.Equal(2, flown.Seatnumber);
        Assert.Equal(new Bet(50, 2010), Assert.Single(flown.Bet!));
        // Carol sees the chips of alice and bob fly, never her own.
        Assert.Equal(2, _table.Count(_players[2], MatchMessageType.ROULETTE_OPCODE_BET_ANIMATION));
        // The stake leaves the stack as the bet is placed: 1000 - 50 = 950, before the wheel has
        // decided.
        Assert.Equal(new PlayerCoinsDataParsing("carol", 950), _table.LastBody<PlayerCoinsDataParsing>(_players[0], MatchMessageType.OPCODE_PLAYER_COINS_DATA));

        await _table.CloseBettingAsync();

        foreach (var player in _players)
        {
            var result = _table.LastBody<RouletteWheelobject>(player, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION);
            Assert.Equal(7, result.WheelNumber);
            Assert.Equal("Red", result.Color);
            Assert.True(result.WheelRotation);
            Assert.Equal(announced.RoundId, result.RoundId);
            // Ties the revealed seed to the hash sent out while betting was open and to the number
            // shown.
            Assert.True(RoundSeed.Verify(result.RoundSeed, announced.RoundSeedHash, result.WheelNumber));
            Assert.Equal([-1, -1, -1, -1, 7], result.WheelNUMERstatistics!.Select(s => s.Number));
            // A win returns the stake as well: alice 1000 - 10 + 10 + 350 = 1350, bob 1000 - 100 +
            // 100 + 100 = 1100. Carol has lost her 50.
            Assert.Equal([1350, 1100, 950, 1000], result.PlayersCoins!.OrderBy(c => c.Position).Select(c => c.Coins));
            // The last value is the stake, not the win: alice has 10 here and 350 in her win
            // message.
            Assert.Equal([new Won(7, 0, "alice", 10), new Won(2009, 1, "bob", 100)], result.Won!);
            Assert.Equal(new Lost(2010, 4, 50), Assert.Single(result.Lost!));
        }
        // The fourth player placed no bet and gets 0 all the same, so its table never shows an old round's win.
        Assert.Equal([(350, 0), (100, 1), (0, 2), (0, 3)], _players.Select(p => _table.LastBody<RWinData>(p, MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT)).Select(w => (w.Amount, w.SeatNumber)));
        Assert.All(_players, p => Assert.Equal(1, _table.Count(p, MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT)));
        // The whole round is settled in one call to the bank, not one per player.
        Assert.Equal(1, _table.Bank.SettleCalls);
        // Buying in merely moves money from wallet to stack, so the four times 10,000 change by
        // the wins and the loss alone, to 40,400.
        Assert.Equal(40_000 + 350 + 100 - 50, _players.Sum(p => _table.Bank.Total(p.UserId)));
    }

    [Fact]
    public async Task The_next_round_opens_when_every_seated_player_is_ready()
    {
        await SeatEveryoneAsync();
        await _table.CloseBettingAsync();
        // Counted beforehand, so that a round opened too early would show as a higher count.
        var rounds = _table.Count(_players[0], MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS);

        foreach (var player in _players[..3])
            await _table.SendAsync(player, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
        // The tick gives the table a chance to open a round; with dave not ready and 1 of 35
        // seconds gone it must stay in the results.
        await _table.StepAsync(1);
        Assert.Equal(rounds, _table.Count(_players[0], MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS));
        Assert.Equal(RoundPhase.Results, _table.Table.Phase);

        // The last ready message opens the round by itself, without a tick.
        await _table.SendAsync(_players[3], MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());

        Assert.Equal(RoundPhase.Betting, _table.Table.Phase);
        var next = _table.LastBody<TableRootObject>(_players[0], MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS);
        // No number was queued, so the finished round fell on the fallback 17.
        Assert.Equal(17, next.WheelNUMERstatistics!.Last().Number);
        Assert.Equal("Black", next.WheelNUMERstatistics!.Last().Color);
        Assert.NotEqual(0, next.MatchStartTimeRemaing);
    }

    [Fact]
    public async Task The_next_round_opens_after_the_time_out_when_someone_never_gets_ready()
    {
        await SeatEveryoneAsync();
        await _table.CloseBettingAsync();
        await _table.SendAsync(_players[0], MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());

        // One second short of the 35 second restart time-out; the next step reaches it exactly.
        await _table.StepAsync(34);
        Assert.Equal(RoundPhase.Results, _table.Table.Phase);
        await _table.StepAsync(1);
        Assert.Equal(RoundPhase.Betting, _table.Table.Phase);
    }

    [Fact]
    public async Task A_dropped_player_does_not_hold_up_the_next_round()
    {
        await SeatEveryoneAsync();
        await _table.CloseBettingAsync();
        // Dave still has his seat, as no grace time has passed, but a player without a connection
        // is not waited for.
        await _table.LeaveSocketAsync(_players[3]);

        foreach (var player in _players[..3])
            await _table.SendAsync(player, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());

        Assert.Equal(RoundPhase.Betting, _table.Table.Phase);
    }
}
