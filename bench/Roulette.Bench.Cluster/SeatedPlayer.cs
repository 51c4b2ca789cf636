using System.Collections.Concurrent;
using Roulette.Net.Realtime;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;

namespace Roulette.Bench.Cluster;

/// <summary>
/// A scripted player at a table, through the client library's socket: sits down with a buy-in, bets on request,
/// answers every result with a restart and every buy-in panel with a top-up, so rounds keep coming. A bet's
/// answer is the table's 425262 (accepted) or 415161 (refused, e.g. betting closed): the table sends one of the
/// two to the bettor alone for each bet, in order, so each answer completes the oldest bet waiting.
/// </summary>
internal sealed class SeatedPlayer
{
    private const int BuyIn = 1_000_000;
    private static readonly BetSpot[] _spots = [.. TableLayout.Spots];

    private readonly ConcurrentQueue<TaskCompletionSource> _waiting = new();
    private readonly GameSocket _socket;
    private readonly string _matchId;
    private int _accepted;
    private int _refused;

    public SeatedPlayer(GameSocket socket, string matchId)
    {
        _socket = socket;
        _matchId = matchId;
        socket.ReceivedMatchState += OnMatchState;
    }

    public int Accepted => Volatile.Read(ref _accepted);

    public int Refused => Volatile.Read(ref _refused);

    public Task SitDownAsync() =>
        _socket.SendMatchStateAsync(_matchId, (long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(BuyIn, "a1", "IN"));

    /// <summary>One bet on a spot picked by <paramref name="pick"/>; completes when the table has answered it.</summary>
    public async Task BetAsync(int pick)
    {
        var spot = _spots[pick % _spots.Length];
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Queued before the send: the answer may come back before the send's own acknowledgement.
        _waiting.Enqueue(answer);
        await _socket.SendMatchStateAsync(_matchId, spot.Opcode, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position));
        await answer.Task;
    }

    private void OnMatchState(MatchState state)
    {
        switch (state.OpCode)
        {
            case (long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet:
                Interlocked.Increment(ref _accepted);
                Answer();
                break;
            case (long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips:
                Interlocked.Increment(ref _refused);
                Answer();
                break;
            case (long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION:
                Forget(_socket.SendMatchStateAsync(_matchId, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound()));
                break;
            case (long)MatchMessageType.ROULETTE_OPCODE_BUYIN_PANEL:
                Forget(_socket.SendMatchStateAsync(_matchId, MatchOpcodes.OPCODE_BUY_IN_COINS, OutgoingBodies.BuyInCoins(BuyIn)));
                break;
        }
    }

    private void Answer()
    {
        if (_waiting.TryDequeue(out var answer))
        {
            answer.TrySetResult();
        }
    }

    // Replies from the receive loop must not block it; a reply lost with its socket shows in the sockets held.
    private static void Forget(Task task) => task.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
}
