/*
 * Plays random scripts of moves by three players against one table and checks the money after each
 * move. Scripts generates the moves and winning numbers, and ModelRun plays one script: it sets up
 * accounts and an observer, then for each move sends the messages, lets the awaited bank writes
 * land and calls CheckAsync. The model decides nothing about which bets are valid; it copies what
 * the table acknowledged into _open. When a result message appears, CheckAsync turns those bets
 * into entries of _expected, which the ledger must then match.
 */
using System.Globalization;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Data;
using Roulette.Server.Matches;
using Roulette.Server.Tables;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

/// <summary>
/// Any sequence of sitting down, bets, top-ups, leaving, readiness, drops, rejoins and time, played on a table
/// whose bank is the server's repository on real SQLite, against a tiny reference model: the bets the table
/// accepted and what they pay at the odds. After every move the books, the model and what the table shows
/// agree; a retried sit-down or leave acts once.
/// </summary>
public sealed class TableModelProperties(LedgerBank bank) : IClassFixture<LedgerBank>
{
    /// <summary>
    /// Opening wallet of each of the three accounts and the base of the conservation check in
    /// CheckAsync. The script's largest buy-in, 50,000, and top-up, 100,000, are above it, so moves
    /// the wallet can't cover are played too.
    /// </summary>
    private const long StartingCoins = 20_000;

    /// <summary>
    /// Player is an index from 0 to 2 into the arrays of ModelRun. Twice sends the same message a
    /// second time, as a retry would.
    /// </summary>
    public abstract record Move;
    public sealed record Sit(int Player, int Amount, bool Twice) : Move;
    public sealed record PlaceBet(int Player, int Spot, int Chip) : Move;
    public sealed record TopUp(int Player, int Amount) : Move;
    public sealed record Leave(int Player, bool Twice) : Move;
    public sealed record Ready(int Player, bool Twice) : Move;
    public sealed record Drop(int Player) : Move;
    public sealed record Rejoin(int Player) : Move;
    public sealed record Wait(double Seconds) : Move;

    /// <summary>The moves, and the winning numbers of the rounds in order.</summary>
    public sealed record Script(Move[] Moves, int[] Numbers)
    {
        /// <summary>
        /// The generated text of a record would show only the type names of the two arrays, so a
        /// failing script could not be read or replayed by hand.
        /// </summary>
        public override string ToString() => $"numbers [{string.Join(", ", Numbers)}], moves: {string.Join(", ", Moves.Select(m => m.ToString()))}";
    }

    /// <summary>
    /// FsCheck looks in this type for public static members that return an Arbitrary, so the method
    /// below must stay public and static.
    /// </summary>
    public static class Scripts
    {
        private static readonly Gen<int> _player = Gen.Choose(0, 2);
        /// <summary>
        /// One move in four is a retry.
        /// </summary>
        private static readonly Gen<bool> _twice = Gen.Frequency((3, Gen.Constant(false)), (1, Gen.Constant(true)));

        /// <summary>
        /// The weights add up to 19, so a bet comes 7 times in 19 and a sit-down or a wait 3 times
        /// each. The waits are chosen around the times in PlayAsync: 20 equals the betting time, 36
        /// is just past the restart timeout of 35 and 61 just past the grace of 60.
        /// </summary>
        private static readonly Gen<Move> _anyMove = Gen.Frequency(
            (3, _player.SelectMany(p => Gen.Elements(0, 500, 1500, 5000, 50_000).SelectMany(a => _twice.Select(t => (Move)new Sit(p, a, t))))),
            (7, _player.SelectMany(p => Gen.Choose(0, TableLayout.Spots.Count - 1).SelectMany(s => Gen.Elements(5, 10, 50, 100, 1000, 10_000).Select(c => (Move)new PlaceBet(p, s, c))))),
            (1, _player.SelectMany(p => Gen.Elements(0, 100, 1000, 100_000).Select(a => (Move)new TopUp(p, a)))),
            (1, _player.SelectMany(p => _twice.Select(t => (Move)new Leave(p, t)))),
            (2, _player.SelectMany(p => _twice.Select(t => (Move)new Ready(p, t)))),
            (1, _player.Select(p => (Move)new Drop(p))),
            (1, _player.Select(p => (Move)new Rejoin(p))),
            (3, Gen.Elements(1.0, 5.0, 20.0, 36.0, 61.0).Select(s => (Move)new Wait(s))));

        /// <summary>
        /// Both ends of Choose are included: 5 to 45 moves, and 30 numbers from 0 to 37. An
        /// Arbitrary made from a generator alone has no shrinker, so a failing script is reported
        /// at its full length.
        /// </summary>
        public static Arbitrary<Script> Script() => Arb.From(
            Gen.Choose(5, 45).SelectMany(n => Gen.ListOf(_anyMove, n))
                .SelectMany(moves => Gen.ListOf(Gen.Choose(0, 37), 30).Select(numbers => new Script([.. moves], [.. numbers]))));
    }

    /// <summary>
    /// Each of the 80 scripts gets a new ModelRun but the same bank, so runs are kept apart by
    /// their table id and user names. The test blocks on the task, and WaitAsync turns a hang into
    /// a TimeoutException.
    /// </summary>
    [Property(Arbitrary = [typeof(Scripts)], MaxTest = 80)]
    public void Stacks_ledger_and_table_agree_after_every_move(Script script)
        => new ModelRun(bank, script).PlayAsync().WaitAsync(TimeSpan.FromMinutes(2)).GetAwaiter().GetResult();

    private sealed class ModelRun(LedgerBank bank, Script script)
    {
        /// <summary>
        /// Unique for each run, because the ledger of the shared bank is filtered by this id.
        /// </summary>
        private readonly string _table = "model-" + Guid.NewGuid().ToString("N")[..12];
        private readonly ManualClock _clock = new();
        private readonly ScriptedSeeds _seeds = new();
        private RecordingMatchContext _context = null!;
        private RouletteTable _tableCore = null!;
        private readonly string[] _userIds = new string[3];
        private readonly string[] _names = new string[3];
        /// <summary>
        /// Null while the player is not connected; SendAsync then sends nothing. Only a Drop resets
        /// it: after a Leave the presence stays, so the same connection can sit down again.
        /// </summary>
        private readonly Presence?[] _presences = new Presence?[3];
        private readonly int[] _sessions = new int[3];
        /// <summary>
        /// Bets the table has acknowledged and not yet settled or taken back, one list per player.
        /// Two chips on one spot are two entries.
        /// </summary>
        private readonly List<(BetSpot Spot, int Chip)>[] _open = [[], [], []];
        /// <summary>
        /// What each finished round must have moved, for players who had bets in it. Entries stay
        /// for the whole run and are checked again after each move.
        /// </summary>
        private readonly List<(string Round, int Player, long Delta)> _expected = [];
        private Presence _observer = null!;
        /// <summary>
        /// Number of sent messages already searched for results, so that no result is booked twice.
        /// </summary>
        private int _read;

        public async Task PlayAsync()
        {
            // The numbers are queued before the table exists, so they are in place whenever it
            // first draws one.
            _seeds.Next(script.Numbers);
            _context = new RecordingMatchContext(_clock, _table);
            var options = new RouletteOptions { BettingSeconds = 20, RestartTimeoutSeconds = 35, GraceSeconds = 60, IdleSeconds = 0, EmptyCloseSeconds = 0 };
            _tableCore = new RouletteTable(_context, bank.Bank, _seeds, options);
            for (var i = 0; i < 3; i++)
            {
                // Cuts off "model-" and adds the player's index: table model-0123456789ab gives
                // player 2 the name m0123456789ab2.
                _names[i] = $"m{_table[6..]}{i}";
                _userIds[i] = await bank.NewAccountAsync(_names[i], StartingCoins);
            }
            // A presence that never sits: it asks for the table's state after every move.
            _observer = new Presence("observer-" + _table, "observer-" + _table, "observer-session");
            await JoinAsync(_observer);

            var step = 0;
            foreach (var move in script.Moves)
            {
                step++;
                await PlayAsync(move);
                // The host's call once each bank write the table started beside its turn has landed.
                await _context.CallAfterAwaitedAsync(_tableCore, TestServer.Limit);
                await CheckAsync($"after move {step} ({move})");
            }
        }

        private async Task PlayAsync(Move move)
        {
            switch (move)
            {
                case Sit(var p, var amount, var twice):
                    // Joins first when the player has no connection. If the table refuses the
                    // join, the move ends without a buy-in.
                    if (_presences[p] is null && !await JoinAsync(NewPresence(p)))
                        return;
                    // Counted before sending, since earlier sit-downs in the same run have left
                    // rows of their own.
                    var before = await CountRowsAsync(p, "buy-in");
                    await SendAsync(p, (long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(amount, "avatar1", "usa"));
                    if (twice)
                        await SendAsync(p, (long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(amount, "avatar1", "usa"));
                    // No new row is fine as well: the amount may be 0 or more than the wallet
                    // holds, or the player may already be seated.
                    Assert.True(await CountRowsAsync(p, "buy-in") - before <= 1, $"player {p} was bought in more than once by one sit-down");
                    break;
                case PlaceBet(var p, var spotIndex, var chip):
                    var spot = TableLayout.Spots[spotIndex];
                    // The bet message carries numbers and position but no amount, so the chip has
                    // to be selected first.
                    await SendAsync(p, (long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(chip));
                    // Taken after the chip selection, so only messages caused by the bet itself
                    // are searched.
                    var mark = _context.Sent.Count;
                    await SendAsync(p, spot.Opcode, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position));
                    // The acknowledgement must be addressed to the bettor. Without it the bet
                    // counts as refused and the model leaves it out.
                    if (_presences[p] is { } bettor && _context.Sent.Skip(mark).Any(m => m.Code == (long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet && m.To.Contains(bettor)))
                        _open[p].Add((spot, chip));
                    break;
                case TopUp(var p, var amount):
                    // Nothing is asserted here: whether the top-up is accepted or refused,
                    // CheckAsync demands that wallet and stack together stay the same.
                    await SendAsync(p, MatchOpcodes.OPCODE_BUY_IN_COINS, OutgoingBodies.BuyInCoins(amount));
                    break;
                case Leave(var p, var twice):
                    var cashOuts = await CountRowsAsync(p, "cash-out");
                    await SendAsync(p, MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch());
                    if (twice)
                        await SendAsync(p, MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch());
                    Assert.True(await CountRowsAsync(p, "cash-out") - cashOuts <= 1, $"player {p} was cashed out more than once by one leave");
                    break;
                case Ready(var p, var twice):
                    await SendAsync(p, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
                    if (twice)
                        await SendAsync(p, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
                    break;
                // When the player is not connected the pattern fails and the move does nothing.
                // Otherwise the context loses the presence before the table is told, the reverse
                // of the order in JoinAsync.
                case Drop(var p) when _presences[p] is { } presence:
                    _context.Remove(presence);
                    await _tableCore.LeftAsync(presence);
                    _presences[p] = null;
                    break;
                case Rejoin(var p) when _presences[p] is null:
                    await JoinAsync(NewPresence(p));
                    break;
                case Wait(var seconds):
                    // However long the wait, the table sees one jump and one tick, so several
                    // deadlines can fall due at once.
                    _clock.Advance(seconds);
                    await _tableCore.TickAsync();
                    break;
            }
        }

        /// <summary>
        /// Results are booked first because that empties _open; otherwise the comparison with the
        /// shown bets would still count bets that are already settled.
        /// </summary>
        private async Task CheckAsync(string when)
        {
            // Results shown since the last move: what each player's accepted bets pay at the odds.
            foreach (var message in _context.Sent.Skip(_read).Where(m => m.Code == (long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION))
            {
                var result = MatchJson.Parse<RouletteWheelobject>(message.Body);
                Assert.InRange(result.WheelNumber, 0, 37);
                for (var p = 0; p < 3; p++)
                {
                    // Net result of all the player's bets: with 100 on red and 10 on number 0, a
                    // red number gives 100 × 1 − 10 = 90. Players without bets get no entry.
                    if (_open[p].Count > 0)
                        _expected.Add((result.RoundId, p, _open[p].Sum(b => b.Spot.Numbers.Contains(result.WheelNumber) ? (long)b.Chip * Odds(b.Spot.Numbers.Count) : -b.Chip)));
                    _open[p].Clear();
                }
            }
            _read = _context.Sent.Count;

            var mark = _context.Sent.Count;
            // Asked by the observer, so it works even when none of the three players is connected.
            // Single fails the run if the answer is missing or doubled.
            await _tableCore.MessageAsync(_observer, MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, OutgoingBodies.RequestMatchState());
            var state = MatchJson.Parse<RouletteGameState>(_context.Sent.Skip(mark).Single(m => m.Code == (long)MatchMessageType.OPCODE_SEND_MATCH_STATE).Body);
            // Skips the state answer too, so the next check starts with the messages of the next
            // move.
            _read = _context.Sent.Count;
            // No player list counts as an empty table. A name seated twice makes ToDictionary
            // throw, which fails the run.
            var seated = (state.Players ?? []).ToDictionary(p => p.UserName);

            for (var p = 0; p < 3; p++)
            {
                var (wallet, stack, rows) = await bank.AccountAsync(_userIds[p], _table);
                var walletRows = rows.Where(r => r.TableId == "").ToList();
                var stackRows = rows.Where(r => r.TableId == _table).ToList();
                // Wallet and stack must each equal the sum of their own rows. The starting coins
                // therefore have to be in the ledger as well.
                Assert.True(wallet == walletRows.Sum(r => r.Delta), $"{when}: wallet of player {p} is {wallet}, its rows add up to {walletRows.Sum(r => r.Delta)}");
                Assert.True(stack == stackRows.Sum(r => r.Delta), $"{when}: stack of player {p} is {stack}, its rows add up to {stackRows.Sum(r => r.Delta)}");
                AssertChain(walletRows, when);
                AssertChain(stackRows, when);
                var won = stackRows.Where(r => r.Reason.StartsWith("round ", StringComparison.Ordinal)).Sum(r => r.Delta);
                // Buy-ins, top-ups and cash-outs only move coins between wallet and stack, so
                // round rows alone may change the total. After a buy-in of 1500 and a loss of 100:
                // 18,500 + 1,400 = 20,000 − 100.
                Assert.True(wallet + stack == StartingCoins + won, $"{when}: player {p} holds {wallet + stack}, started with {StartingCoins} and won {won}");

                if (seated.TryGetValue(_names[p], out var shown))
                {
                    Assert.True(shown.TotalBet == _open[p].Sum(b => b.Chip), $"{when}: the table shows a bet of {shown.TotalBet} for player {p}, it accepted {_open[p].Sum(b => b.Chip)}");
                    // The table shows coins without the open bets, while the books keep the whole
                    // stack until the round is settled: 1500 with 100 bet is shown as 1400 and
                    // 100.
                    Assert.True(shown.Coins + shown.TotalBet == stack, $"{when}: the table shows {shown.Coins} coins and {shown.TotalBet} bet for player {p}, the books hold a stack of {stack}");
                }
                else
                {
                    // Not seated: bets of an open round were taken back and the stack went home.
                    _open[p].Clear();
                    Assert.True(stack == 0, $"{when}: player {p} is not seated but the books hold a stack of {stack}");
                }
            }
            // Goes through all earlier rounds again, so a second payment that arrives many moves
            // later is still caught.
            foreach (var (round, p, delta) in _expected)
            {
                var rows = (await bank.AccountAsync(_userIds[p], _table)).Rows.Where(r => r.TableId == _table && r.Reason == "round " + round).ToList();
                Assert.True(rows.Count <= 1, $"{when}: round {round} paid player {p} {rows.Count} times");
                // A missing row passes only when the bets cancel out, such as 100 on red and 100
                // on black with a red number: the sum of no rows is 0.
                Assert.True(rows.Sum(r => r.Delta) == delta, $"{when}: round {round}: the bets of player {p} pay {delta} at the odds, the books moved {rows.Sum(r => r.Delta)}");
            }
        }

        /// <summary>
        /// Needs the rows oldest first. Each balance must be the one before plus the row's delta,
        /// starting from 0: deltas of 1500 and −100 must show 1500 and 1400.
        /// </summary>
        private static void AssertChain(List<LedgerRow> rows, string when)
        {
            long balance = 0;
            foreach (var row in rows)
            {
                Assert.True(row.BalanceAfter == balance + row.Delta, $"{when}: ledger row {row} does not follow {balance}");
                Assert.True(row.BalanceAfter >= 0, $"{when}: ledger row {row} is below zero");
                balance = row.BalanceAfter;
            }
        }

        /// <summary>American odds by the number of pockets covered: 36 / n − 1, and 6 for the five numbers.</summary>
        private static long Odds(int covered) => covered switch
        {
            1 => 35, 2 => 17, 3 => 11, 4 => 8, 5 => 6, 6 => 5, 12 => 2, 18 => 1,
            _ => throw new ArgumentOutOfRangeException(nameof(covered)),
        };

        /// <summary>
        /// The counter is raised on each call, so a rejoining player has the same user id but a new
        /// session id.
        /// </summary>
        private Presence NewPresence(int p) => new(_userIds[p], _names[p], $"{_names[p]}-session-{++_sessions[p]}");

        private async Task<bool> JoinAsync(Presence presence)
        {
            if (!(await _tableCore.JoinAttemptAsync(presence)).Accepted)
                return false;
            _context.Add(presence);
            await _tableCore.JoinedAsync(presence);
            // The observer is not among the user ids; IndexOf gives −1 and no player's presence is
            // touched.
            var p = Array.IndexOf(_userIds, presence.UserId);
            if (p >= 0)
                _presences[p] = presence;
            return true;
        }

        private async Task SendAsync(int p, long code, string body)
        {
            if (_presences[p] is { } presence)
                await _tableCore.MessageAsync(presence, code, body);
        }

        private async Task<int> CountRowsAsync(int p, string reason)
            => (await bank.AccountAsync(_userIds[p], _table)).Rows.Count(r => r.TableId == _table && r.Reason == reason);
    }
}
