/*
 * Routes what arrives from the match to the table. ReceiveMatchStateMessage drops empty bodies and
 * splits the rest by sender: a state without one goes to ReceiveMatchStateHandle and on to
 * Dispatch, a state with one goes to the chat handler. Dispatch either calls the table or seats
 * directly with the raw body, or parses the body and raises an event for subscribers. Both
 * handlers catch and log exceptions, so one bad message does not stop the next. Presence events
 * come in separately through ReceivedMatchPresence, which adds players missing from the roster.
 */
using Roulette.Engine.Logging;
using Roulette.Net.Realtime;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;

namespace Roulette.Game;

// What arrives from the match: each known opcode goes to the one place at the table that acts on it.
public sealed partial class MatchHub
{
    /// <summary>
    /// These events are raised with a null-conditional call, so with no subscriber the body is not
    /// even parsed and a malformed one goes unnoticed.
    /// </summary>
    public event Action<RoulettePlayerAvatarParsing>? OnRouletteSetAvatar;
    public event Action<PlayersParsing>? OnRoulettePlayerOppo;
    public event Action<ZeroCoinParsing>? OnZeroCoinRoulette;
    public event Action<BoolParsing>? OnLeaveOrNotRoulette;
    public event Action<PlayerCoinsDataParsing>? OnSetCoinsRoulette;
    /// <summary>A relayed chat line and its sender's user name.</summary>
    public event Action<SmsParsing, string>? OnRouletteSms;
    public event Action<BeforeMatchParamsParsing>? OnBeforematchRTimer;

    /// <summary>One match state from the socket: relayed chat goes one way, the match's own messages the other.</summary>
    public void ReceiveMatchStateMessage(MatchState state)
    {
        var text = state.Body;
        // This applies to every opcode, so even a message whose body is never read, such as
        // ROULETTE_OPCODE_BUYIN_PANEL, must carry some text to have an effect.
        if (string.IsNullOrEmpty(text)) return;
        // The presence of a sender alone decides the route; the opcode is not looked at until
        // later.
        if (state.Sender is { } sender) ReceiveMatchStateHandleChatting(state.OpCode, text, sender.Username);
        else ReceiveMatchStateHandle(state.OpCode, text);
    }

    /// <summary>A message the match itself sent. A failure ends the handling of this message only.</summary>
    public void ReceiveMatchStateHandle(long opCode, string body)
    {
        // Logged before the opcode is narrowed, so a message that no case takes still leaves a
        // trace.
        Log.Info("==============IN SWITCH ReceiveMatchStateHandle Roulette ================= OPCODE IS " + opCode + " DATA FROM SERVER IS " + body);
        var type = MatchOpcodes.Narrow(opCode);
        try
        {
            // An exception from a parser, the table or a subscriber skips the remaining steps of
            // its case, so the order of steps within a case matters.
            Dispatch(type, body);
        }
        catch (Exception e)
        {
            Log.Error($"Couldn't handle {type} ({opCode}): {e.GetType().Name}: {e.Message}");
        }
    }

    private void Dispatch(MatchMessageType type, string body)
    {
        // There is no default case: an opcode not listed here is ignored without an error.
        switch (type)
        {
            case MatchMessageType.OPCODE_GIFT_MESSAGE_RECIEVE:
                Log.Info("Recieved Gift Data");
                Table?.SendGiftToAvatars(body);
                break;
            case MatchMessageType.OPCODE_QUICK_MESSAGE_RECIEVE:
                Log.Info("Recieved Message Data");
                Table?.ShowChatOnAvatar(body);
                break;
            case MatchMessageType.OPCODE_SEND_MATCH_STATE:
                LogCase(type);
                Table?.ParseGameState(body);
                // Runs after the state has been parsed, and is skipped if parsing throws; without
                // a table it still runs.
                CheckSeatAfterRejoin();
                break;
            case MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS:
                LogCase(type);
                Table?.ParseTableState(body);
                break;
            case MatchMessageType.OPCODE_PLAYER_COINS_DATA:
                LogCase(type);
                OnSetCoinsRoulette?.Invoke(PlayerCoinsDataParsing.Parse(body));
                break;
            case MatchMessageType.ROULETTE_OPCODE_PLAYER_JOINED:
                // Only logged; the roster gains players through ReceivedMatchPresence.
                Log.Info("IN CASE Roulette ROULETTE_OPCODE_PLAYER_JOINED " + (int)type + " " + body);
                break;
            case MatchMessageType.OPCODE_PLAYER_IN_GAME:
                LogCase(type);
                OnLeaveOrNotRoulette?.Invoke(BoolParsing.Parse(body));
                break;
            case MatchMessageType.OPCODE_ZERO_COINS_BUYIN:
                LogCase(type);
                OnZeroCoinRoulette?.Invoke(ZeroCoinParsing.Parse(body));
                break;
            case MatchMessageType.OPCODE_LEAVE_PLAYER:
                LogCase(type);
                Seats.RemovePlayer(LeavePlayerBody.Read(body));
                break;
            case MatchMessageType.OPCODE_GET_OPPONENTS:
                LogCase(type);
                OnRoulettePlayerOppo?.Invoke(PlayersParsing.Parse(body));
                // Asked for only after the subscribers have handled the opponents. The result is
                // discarded, so handling does not wait for it.
                _ = RequestForState(3);
                break;
            case MatchMessageType.OPCODE_SET_PLAYER:
                LogCase(type);
                OnRouletteSetAvatar?.Invoke(RoulettePlayerAvatarParsing.Parse(body));
                break;
            case MatchMessageType.ROULETTE_OPCODE_RECIEVE_COIN_BUY_IN:
                LogCase(type);
                Table?.CoinsUpdateGameplay(body);
                break;
            case MatchMessageType.BJ_OPCODE_GAME_PROBLEM:
                LogCase(type);
                // Parsed before anything is closed: a body that fails to parse leaves both the
                // loading overlay and the table as they are.
                var reason = MatchJson.ParseJsonString(body);
                Services.Overlay?.HideLoading();
                CloseTable(reason);
                break;
            case MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION:
                LogCase(type);
                Table?.ParseWheelState(body);
                break;
            case MatchMessageType.ROULETTE_OPCODE_Undo_Chips:
                LogCase(type);
                Table?.UndoChip(body);
                break;
            case MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet:
                LogCase(type);
                Table?.TotalBet(body);
                break;
            case MatchMessageType.ROULETTE_OPCODE_BUYIN_PANEL:
                LogCase(type);
                Table?.ShowBuyInPanel();
                break;
            case MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT:
                Log.Info("ROULETTE IN CASE ROULETTE_OPCODE_WIN_AMOUNT");
                Table?.ShowWinAmount(body);
                break;
            case MatchMessageType.ROULETTE_OPCODE_REQUEST_BET_TIMER:
                LogCase(type);
                // Parsed outside the event call, so the body is checked even without subscribers,
                // and the wait panel is hidden only once it has parsed.
                var timer = BeforeMatchParamsParsing.Parse(body);
                Table?.HideWaitPanel();
                OnBeforematchRTimer?.Invoke(timer);
                break;
            case MatchMessageType.ROULETTE_OPCODE_BET_ANIMATION:
                LogCase(type);
                Table?.ParseAnimState(body);
                break;
            // This opcode and the next are taken from MatchOpcodes and cast to the enum; they must
            // stay constants to serve as case labels.
            case (MatchMessageType)MatchOpcodes.OPCODE_BETS_TAKEN_BACK:
                LogCase(type);
                Table?.TakenBack(body);
                break;
            case (MatchMessageType)MatchOpcodes.OPCODE_TABLE_NOTICE:
                LogCase(type);
                Table?.TableNotice(body);
                break;
        }
    }

    private static void LogCase(MatchMessageType type) => Log.Info("IN CASE Roulette " + type);

    /// <summary>A message relayed from another client: only chat lines are taken.</summary>
    public void ReceiveMatchStateHandleChatting(long opCode, string body, string sender)
    {
        Log.Info("IN SWITCH ReceiveMatchStateHandle in Roulette " + opCode + " " + body);
        // A match opcode that arrives with a sender ends here, so another client's message cannot
        // reach Dispatch, for example to close the table.
        if (MatchOpcodes.Narrow(opCode) != MatchMessageType.OPCODE_SEND_SMS) return;
        Log.Info("==========IN CASE OPCODE_SEND_SMS In Roulette============= " + opCode + " " + body);
        try
        {
            // The name comes from the socket's sender presence, not from the message body.
            OnRouletteSms?.Invoke(SmsParsing.Parse(body), sender);
        }
        catch (Exception e)
        {
            Log.Error($"Couldn't handle a chat line from {sender}: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// A presence event: arrivals not yet in the roster join it; departures of others come as 7841 and in the
    /// table state; a departure of this socket closes the table.
    /// </summary>
    public void ReceivedMatchPresence(MatchPresenceEvent presence)
    {
        // Checked before the arrivals, with the whole event, since the loop below looks only at
        // joins.
        CheckSelfLeft(presence);
        foreach (var user in presence.Joins)
        {
            Log.Info("============RECIEVED MATCH PRESENCE Roulette============" + user.UserId);
            // Compared by user id, so a player already in the roster who joins again gets no
            // second entry.
            if (Roster.Any(p => p.UserId == user.UserId)) continue;
            Log.Info("User " + user.Username + " joined match");
            CreateSelfPlayer(user, 2);
        }
    }
}
