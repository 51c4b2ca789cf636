using Roulette.Engine.Logging;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Game;

// What the table asks of the match. Each request goes out through CurrentMatch.SendAsync; the returned
// task ends when the send did, and its starters do not wait for it.
public sealed partial class MatchHub
{
    public const int AccountReadDelayMs = 2000;

    /// <summary>The buy-in chosen in the lobby, with the avatar and flag; then the wallet the server left.</summary>
    public async Task SendCoins()
    {
        try
        {
            var amount = LobbyBuyIn.SelectedCoins;
            var prefs = Services.Prefs;
            var flag = prefs.GetString(PrefKeys.FlagName);
            var avatar = prefs.GetString(PrefKeys.AvatarName);
            Log.Info("Roulette Select coins send to server : " + amount);
            if (!await CurrentMatch.SendAsync(Services, (long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(amount, avatar, flag))) return;
            await Delay(AccountReadDelayMs / 1000.0);
            if (Client is null || Session is null) return;
            var account = await Client.GetAccountAsync(Session);
            prefs.SetString(PrefKeys.WalletCoins, UserWallet.Parse(account.Wallet).Coins);
        }
        catch (Exception e)
        {
            Log.Warning("Couldn't read the wallet after the buy-in: " + e.Message);
        }
    }

    public Task<bool> SendReqForCoins(string player, int reason)
    {
        Log.Info("Roulette request for coins of " + player + " due to " + reason);
        return CurrentMatch.SendAsync(Services, (long)MatchMessageType.OPCODE_REQ_PLAYER_COINS, OutgoingBodies.RequestPlayerCoins(player));
    }

    public Task<bool> SendMsgForGetOpponents() =>
        CurrentMatch.SendAsync(Services, (long)MatchMessageType.OPCODE_GET_OPPONENTS, OutgoingBodies.GetOpponents());

    /// <summary>Asks for the full table state (786); the reason is only logged.</summary>
    public Task<bool> RequestForState(int reason)
    {
        Log.Info("request for state call due to " + reason);
        Log.Info("Roulette SEND REQUEST FOR ROOMSTATE with opcode 740 And MatchID is :: " + CurrentMatch.Id(Services));
        return CurrentMatch.SendAsync(Services, MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, OutgoingBodies.RequestMatchState());
    }

    public Task<bool> SendReqPingServer() => CurrentMatch.SendAsync(Services, MatchOpcodes.OPCODE_PING, OutgoingBodies.Ping());

    public Task<bool> ReqOnlyForTimer() =>
        CurrentMatch.SendAsync(Services, (long)MatchMessageType.ROULETTE_OPCODE_REQUEST_ONLY_TIMER, OutgoingBodies.RequestOnlyTimer());

    public Task<bool> SendMatchLeaveState() => CurrentMatch.SendAsync(Services, MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch());

    /// <summary>The client has shown the round's results and is ready for the next round.</summary>
    public async Task<bool> SendRestartOpcode()
    {
        var sent = await CurrentMatch.SendAsync(Services, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
        if (sent) Log.Info("==========++++==========Roulette SendRestartOpcode Sent to server+++++============+++++++++");
        return sent;
    }

    /// <summary>The chip the local player bets with: stored on the local record and sent; the click plays either way.</summary>
    public async Task SelectedChips(int chip)
    {
        var me = Services.Prefs.GetString(PrefKeys.Username);
        foreach (var player in Roster.ToArray())
        {
            if (player.UserName != me) continue;
            player.SelectedChip = chip;
            Log.Info("Roulette Selected OPCODE to server is : " + (int)MatchMessageType.ROULETTE_OPCODE_Selected_Chips);
            await CurrentMatch.SendAsync(Services, (long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(chip));
        }
        Services.Sounds?.PlaySound(SoundIds.Click);
    }

    /// <summary>A numbers message whose opcode is the number itself.</summary>
    public Task<bool> NumbersToServer(int number)
    {
        Log.Info("Roulette Selected OPCODE to server is : " + number);
        return CurrentMatch.SendAsync(Services, number, OutgoingBodies.Numbers(number));
    }
}
