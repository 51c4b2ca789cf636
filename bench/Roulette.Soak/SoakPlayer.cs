using System.Globalization;
using System.Net.WebSockets;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Rounds;
using Roulette.Protocol.Table;

namespace Roulette.Soak;

/// <summary>
/// A scripted player: signs in once, sits at its group's table, bets every round, watches the result and asks
/// for the next, now and then leaves and sits again, and sends duplicate and late requests. It keeps what it bet,
/// so the result it is shown can be held against the books. It comes back after every disconnect the driver
/// orders and after every restart of the server.
/// </summary>
internal sealed class SoakPlayer(int index, int group, SoakRun run, Random random)
{
    private static readonly int[] _betChips = [5, 10, 50, 100];
    private static readonly TimeSpan _stall = TimeSpan.FromSeconds(15);
    private const int BuyIn = 2000;

    private readonly string _deviceId = $"soak-{run.RunId}-{index}";
    private string? _token;
    private CancellationTokenSource _chaos = new();
    private DisconnectKind? _ordered;

    // The round as this player saw it.
    private string _roundId = "";
    private string _seedHash = "";
    private bool _resultShown;
    private bool _certain;
    private readonly List<(BetSpot Spot, int Chip)> _accepted = [];
    private readonly Queue<(BetSpot Spot, int Chip, bool Late)> _pending = new();
    private int _chip;
    private int _roundsWithoutSeat;

    public string UserId { get; private set; } = "";
    public string Username { get; private set; } = "";

    /// <summary>True while the player sits at a table with an open socket: only such a player can be disconnected.</summary>
    public bool AtTable
    {
        get => Volatile.Read(ref _atTable);
        set => Volatile.Write(ref _atTable, value);
    }

    private bool _atTable;

    /// <summary>Asks the player to leave the network in the given way; it acts on it in its own loop.</summary>
    public bool OrderDisconnect(DisconnectKind kind)
    {
        if (!AtTable || _ordered is not null)
            return false;
        _ordered = kind;
        _chaos.Cancel();
        return true;
    }

    public async Task RunAsync(CancellationToken stop)
    {
        var epoch = 0;
        while (!stop.IsCancellationRequested)
        {
            ServerEpoch server;
            try
            {
                server = await run.WaitUpAsync(epoch, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                await PlayEpochAsync(server, stop);
            }
            catch (Exception e) when (e is HttpRequestException or WebSocketException or RequestRefusedException or TimeoutException
                or OperationCanceledException or IOException or System.Text.Json.JsonException or InvalidOperationException)
            {
                // The server went away or refused: try again, with the next life of the server if this one is over.
            }
            AtTable = false;
            if (stop.IsCancellationRequested)
                return;
            // Same life still up (a transient failure): a short pause; otherwise wait for the next start.
            epoch = run.Epoch == server.Number ? server.Number : server.Number + 1;
            if (run.Epoch == server.Number)
                await Task.WhenAny(run.NextEpochAsync(server.Number), Task.Delay(TimeSpan.FromMilliseconds(250), CancellationToken.None));
        }
    }

    private async Task PlayEpochAsync(ServerEpoch server, CancellationToken stop)
    {
        if (_token is null)
        {
            _token = await SoakHttp.SignInAsync(server.BaseAddress, _deviceId);
            (UserId, Username) = await SoakHttp.AccountAsync(server.BaseAddress, _token);
            await MintAsync(server);
        }
        var table = await run.TableForAsync(server, group, _token, replace: null);
        var seated = false;
        while (!stop.IsCancellationRequested && run.Epoch == server.Number)
        {
            await using var socket = await SoakSocket.ConnectAsync(server.BaseAddress, _token, stop);
            try
            {
                await socket.JoinAsync(table, stop);
            }
            catch (RequestRefusedException e) when (e.Status is 404 or 409)
            {
                // The table is gone or full: the group moves to a new one.
                table = await run.TableForAsync(server, group, _token, replace: table);
                seated = false;
                continue;
            }
            if (!seated)
            {
                await SitAsync(socket, table);
                seated = true;
            }
            _chaos = new CancellationTokenSource();
            _ordered = null;
            AtTable = true;
            var outcome = await PlayTableAsync(socket, table, stop);
            AtTable = false;
            switch (outcome)
            {
                case Outcome.TableGone:
                    table = await run.TableForAsync(server, group, _token, replace: table);
                    seated = false;
                    break;
                case Outcome.Ordered:
                    await DisconnectAsync(socket, _ordered!.Value);
                    break;
                case Outcome.SocketEnded:
                    break;
            }
        }
    }

    private enum Outcome { SocketEnded, TableGone, Ordered }

    /// <summary>Free chips twice (the second must be refused as not due) and one advert reward: every way coins are minted.</summary>
    private async Task MintAsync(ServerEpoch server)
    {
        var first = await SoakHttp.RpcAsync(server.BaseAddress, _token!, "collect_free_chips", "collect_free_chips");
        var again = await SoakHttp.RpcAsync(server.BaseAddress, _token!, "collect_free_chips", "collect_free_chips");
        if (first.Status == System.Net.HttpStatusCode.OK && again.Status == System.Net.HttpStatusCode.OK)
            run.Violation($"free chips paid twice in a row to {UserId}");
        await SoakHttp.RpcAsync(server.BaseAddress, _token!, "watchads", "{\"Value\":\"200\"}");
    }

    private async Task SitAsync(SoakSocket socket, string table)
    {
        run.BuyInIntended(UserId, table);
        var body = OutgoingBodies.PlayerCoins(BuyIn, "avatar1", "usa");
        await socket.SendAsync(table, (long)MatchMessageType.OPCODE_PLAYER_COINS, body);
        if (random.NextDouble() < 0.15)
        {
            // A retried buy-in: it must seat once and take the coins once.
            run.CountDuplicate();
            await socket.SendAsync(table, (long)MatchMessageType.OPCODE_PLAYER_COINS, body);
        }
    }

    private async Task<Outcome> PlayTableAsync(SoakSocket socket, string table, CancellationToken stop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _chaos.Token);
        while (true)
        {
            TableMessage message;
            try
            {
                using var stall = CancellationTokenSource.CreateLinkedTokenSource(linked.Token);
                stall.CancelAfter(_stall);
                if (!await socket.Messages.WaitToReadAsync(stall.Token))
                    return Outcome.SocketEnded;
                message = await socket.Messages.ReadAsync(stall.Token);
            }
            catch (OperationCanceledException)
            {
                if (_ordered is not null)
                    return Outcome.Ordered;
                if (stop.IsCancellationRequested)
                    return Outcome.SocketEnded;
                // Nothing for a long while: reconnect, which asks the table for its state again.
                run.CountStall();
                return Outcome.SocketEnded;
            }
            if (await HandleAsync(socket, table, message) is { } outcome)
                return outcome;
        }
    }

    private async Task<Outcome?> HandleAsync(SoakSocket socket, string table, TableMessage message)
    {
        switch ((MatchMessageType)MatchOpcodes.Narrow(message.Code))
        {
            case MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS:
                var state = MatchJson.Parse<TableRootObject>(message.Body);
                if (state.MatchStartTimeRemaing > 0 && state.RoundId != _roundId)
                    await BetRoundAsync(socket, table, state);
                break;
            case MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet:
                if (_pending.TryDequeue(out var accepted))
                {
                    if (accepted.Late || _resultShown)
                        run.Violation($"a bet of {UserId} sent after the result of round {_roundId} at {table} was accepted");
                    _accepted.Add((accepted.Spot, accepted.Chip));
                    if (long.Parse(message.Body, CultureInfo.InvariantCulture) != _accepted.Sum(b => (long)b.Chip))
                        _certain = false;
                }
                else
                {
                    _certain = false;
                }
                _roundsWithoutSeat = 0;
                break;
            case MatchMessageType.ROULETTE_OPCODE_Undo_Chips:
                if (!_pending.TryDequeue(out _))
                    _certain = false;
                break;
            case MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION:
                await ResultAsync(socket, table, MatchJson.Parse<RouletteWheelobject>(message.Body));
                break;
            case MatchMessageType.ROULETTE_OPCODE_BUYIN_PANEL:
                run.BuyInIntended(UserId, table);
                await socket.SendAsync(table, MatchOpcodes.OPCODE_BUY_IN_COINS, OutgoingBodies.BuyInCoins(BuyIn));
                break;
            case MatchMessageType.OPCODE_PLAYER_IN_GAME:
                if (!MatchJson.Parse<BoolParsing>(message.Body).Status)
                    await SitAsync(socket, table);
                break;
            case MatchMessageType.OPCODE_ZERO_COINS_BUYIN:
                if (MatchJson.Parse<ZeroCoinParsing>(message.Body).UserName == Username)
                    await SitAsync(socket, table);
                break;
            case MatchMessageType.BJ_OPCODE_GAME_PROBLEM:
                return Outcome.TableGone;
        }
        return null;
    }

    private async Task BetRoundAsync(SoakSocket socket, string table, TableRootObject state)
    {
        _roundId = state.RoundId;
        _seedHash = state.RoundSeedHash;
        _resultShown = false;
        _certain = _pending.Count == 0;
        _pending.Clear();
        _accepted.Clear();
        run.RoundOpened();
        if (++_roundsWithoutSeat > 3)
        {
            // Three rounds without one accepted bet: the seat was lost without a word reaching us; sit again.
            _roundsWithoutSeat = 0;
            await SitAsync(socket, table);
        }
        _chip = _betChips[random.Next(_betChips.Length)];
        await socket.SendAsync(table, (long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(_chip));
        var bets = random.Next(1, 4);
        for (var i = 0; i < bets; i++)
        {
            var spot = TableLayout.Spots[random.Next(TableLayout.Spots.Count)];
            var body = OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position);
            _pending.Enqueue((spot, _chip, false));
            await socket.SendAsync(table, spot.Opcode, body);
            if (random.NextDouble() < 0.05)
            {
                // The same frame again, as a client retrying a bet: a second bet, paid as one.
                run.CountDuplicate();
                _pending.Enqueue((spot, _chip, false));
                await socket.SendAsync(table, spot.Opcode, body);
            }
        }
    }

    private async Task ResultAsync(SoakSocket socket, string table, RouletteWheelobject result)
    {
        var mine = result.RoundId == _roundId;
        if (mine && _seedHash.Length > 0 && !RoundSeed.Verify(result.RoundSeed, _seedHash, result.WheelNumber))
            run.Violation($"round {result.RoundId} at {table}: the number {result.WheelNumber} does not follow from the announced seed");
        long? expected = null;
        if (mine && _certain && _pending.Count == 0)
            expected = _accepted.Sum(b => b.Spot.Covers(result.WheelNumber) ? (long)b.Chip * BetKinds.Payout(b.Spot.Kind) : -b.Chip);
        var line = result.PlayersCoins?.FirstOrDefault(p => p.Username == Username);
        var hadBets = (result.Won?.Length ?? 0) + (result.Lost?.Length ?? 0) > 0;
        if (line is not null && result.RoundId.Length > 0)
            run.Observe(new RoundObservation(table, result.RoundId, UserId, line.Coins, expected, hadBets));
        run.RoundSeen(table, result.RoundId);
        _resultShown = true;
        _accepted.Clear();

        if (random.NextDouble() < 0.08)
        {
            // A bet after the result: the table must refuse it.
            run.CountLate();
            var spot = TableLayout.Spots[random.Next(TableLayout.Spots.Count)];
            _pending.Enqueue((spot, _chip, true));
            await socket.SendAsync(table, spot.Opcode, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position));
        }
        if (random.NextDouble() < 0.03)
        {
            // Leave and sit again; the leave sometimes sent twice.
            await socket.SendAsync(table, MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch());
            if (random.NextDouble() < 0.3)
            {
                run.CountDuplicate();
                await socket.SendAsync(table, MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch());
            }
            await SitAsync(socket, table);
        }
        await socket.SendAsync(table, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
        if (random.NextDouble() < 0.1)
        {
            run.CountDuplicate();
            await socket.SendAsync(table, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
        }
    }

    private async Task DisconnectAsync(SoakSocket socket, DisconnectKind kind)
    {
        // What was answered while away is unknown: this round's books are not held against this player's view.
        _certain = false;
        run.CountDisconnect(kind);
        switch (kind)
        {
            case DisconnectKind.Close:
                await socket.CloseAsync();
                await Task.Delay(TimeSpan.FromMilliseconds(random.Next(100, 800)));
                break;
            case DisconnectKind.Abort:
                socket.Abort();
                break;
            case DisconnectKind.Silent:
                // Neither a ping nor a message: the table's idle check must count the seat as dropped.
                await Task.Delay(TimeSpan.FromSeconds(run.Options.IdleSeconds + 0.7));
                socket.Abort();
                break;
            case DisconnectKind.Late:
                socket.Abort();
                await Task.Delay(TimeSpan.FromSeconds(run.Options.GraceSeconds + 1.5));
                break;
        }
        _pending.Clear();
    }
}
