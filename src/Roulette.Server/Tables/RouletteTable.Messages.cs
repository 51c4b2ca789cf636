using System.Globalization;
using System.Text.RegularExpressions;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Common;
using Roulette.Server.Matches;

namespace Roulette.Server.Tables;

// Answers to what the players send. An unreadable body is logged and dropped; nothing changes.
public sealed partial class RouletteTable
{
    [GeneratedRegex("^[A-Za-z0-9_\\-. ]{1,64}$")]
    private static partial Regex PictureNamePattern();

    /// <summary>Gift ids, avatar and flag names become picture paths on every client at the table: only plain names pass.</summary>
    private static bool IsPictureName(string name) => PictureNamePattern().IsMatch(name) && !name.Contains("..");

    /// <summary>An avatar or flag name from a buy-in; one that is not a plain name shows no picture rather than costing the seat.</summary>
    private string PictureName(string name, string what, Presence sender)
    {
        if (name.Length == 0 || IsPictureName(name))
            return name;
        TableLog.PictureNameDropped(_log, _context.MatchId, what, sender.Username);
        return "";
    }

    public async Task MessageAsync(Presence sender, long code, string body)
    {
        // Opcodes travel as 64-bit numbers but only their low 32 bits name a message, on both sides.
        code = (long)MatchOpcodes.Narrow(code);
        var player = _seats.Find(sender.UserId);
        if (player is not null)
        {
            // Any message, the ping included, keeps the seat alive and brings a dropped player back.
            player.LastSeen = Now;
            if (player.Presence is null || player.Presence.SessionId != sender.SessionId)
            {
                player.Presence = sender;
                player.DroppedAt = null;
            }
        }
        try
        {
            switch (code)
            {
                case (long)MatchMessageType.OPCODE_PLAYER_COINS:
                    await SitDownAsync(sender, player, MatchJson.Parse<PlayerCoinsRequest>(body));
                    break;
                case MatchOpcodes.OPCODE_BUY_IN_COINS:
                    await TopUpAsync(sender, player, MatchJson.Parse<PlayerCoinsRequest>(body));
                    break;
                case (long)MatchMessageType.OPCODE_REQ_PLAYER_COINS:
                    AnswerCoins(sender, MatchJson.Parse<PlayerCoinsQuery>(body));
                    break;
                case (long)MatchMessageType.OPCODE_GET_OPPONENTS:
                    MatchJson.Parse<DummyRequest>(body);
                    AnswerOpponents(sender);
                    break;
                case MatchOpcodes.OPCODE_REQUEST_MATCH_STATE:
                    MatchJson.Parse<MatchStateRequest>(body);
                    _context.Send(OpcodeOf(MatchMessageType.OPCODE_SEND_MATCH_STATE), GameStateBody(), [sender]);
                    break;
                case (long)MatchMessageType.ROULETTE_OPCODE_REQUEST_ONLY_TIMER:
                    MatchJson.Parse<DummyRequest>(body);
                    _context.Send(OpcodeOf(MatchMessageType.ROULETTE_OPCODE_REQUEST_BET_TIMER), TimerBody(), [sender]);
                    break;
                case (long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips:
                    SelectChip(player, MatchJson.Parse<SelectedChipsRequest>(body));
                    break;
                case (long)MatchMessageType.OPCODE_SEND_SMS:
                    RelayChat(sender, MatchJson.Parse<SmsParsing>(body));
                    break;
                case (long)MatchMessageType.OPCODE_QUICK_MESSAGE_SEND:
                    ShowQuickMessage(player, MatchJson.Parse<QuickMessageRequest>(body));
                    break;
                case (long)MatchMessageType.OPCODE_GIFT_MESSAGE_SEND:
                    SendGift(player, MatchJson.Parse<GiftSendRequest>(body));
                    break;
                case MatchOpcodes.OPCODE_LEAVE_MATCH:
                    MatchJson.Parse<DummyRequest>(body);
                    await LeaveTableAsync(player);
                    break;
                case MatchOpcodes.OPCODE_RESTART_ROUND:
                    MatchJson.Parse<DummyRequest>(body);
                    await MarkReadyAsync(player);
                    break;
                case MatchOpcodes.OPCODE_PING:
                    MatchJson.Parse<DummyRequest>(body);
                    break;
                case MatchOpcodes.OPCODE_UNDO_BET:
                    MatchJson.Parse<DummyRequest>(body);
                    TakeBack(sender, player, all: false);
                    break;
                case MatchOpcodes.OPCODE_CLEAR_BETS:
                    MatchJson.Parse<DummyRequest>(body);
                    TakeBack(sender, player, all: true);
                    break;
                case var bet when BetKinds.TryFromOpcode(bet, out var kind):
                    await PlaceBetAsync(sender, player, kind, body);
                    break;
                default:
                    TableLog.UnknownOpcode(_log, _context.MatchId, code, sender.Username);
                    break;
            }
        }
        catch (MatchBodyException e)
        {
            TableLog.MessageDropped(_log, _context.MatchId, code, sender.Username, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A bank call that failed moved nothing (each is one transaction); the table goes on with the next message.
            TableLog.MessageFailed(_log, e, _context.MatchId, code, sender.Username);
        }
    }

    /// <summary>252: the buy-in at join. Moves the amount from wallet to stack and seats the player (9874 to all).</summary>
    private async Task SitDownAsync(Presence sender, TablePlayer? player, PlayerCoinsRequest request)
    {
        var amount = ParseAmount(request.playercoins);
        if (player is not null)
        {
            // Already seated (back from a drop through the matchmaker): keep the stack, refresh the looks.
            if (PictureName(request.playeravatar, "avatar", sender) is { Length: > 0 } avatar) player.Avatar = avatar;
            if (PictureName(request.flagname, "flag", sender) is { Length: > 0 } flag) player.Flag = flag;
            _context.Send(OpcodeOf(MatchMessageType.OPCODE_SET_PLAYER), SetPlayerBody(player));
            SendTo(player, OpcodeOf(MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS), TableStateBody());
            return;
        }
        var seat = _seats.FreeSeat();
        if (_closing || seat < 0)
        {
            _context.Send(OpcodeOf(MatchMessageType.OPCODE_PLAYER_IN_GAME), MatchJson.Write(new BoolParsing(false)), [sender]);
            return;
        }
        // The client's buy-in slider starts at the minimum; an amount beyond the wallet takes what the wallet holds.
        var wallet = await _bank.GetWalletAsync(sender.UserId);
        var take = Math.Min(Math.Max(amount, _options.MinBuyIn), wallet);
        var balance = take >= _options.MinBuyIn ? await _bank.BuyInAsync(sender.UserId, _context.MatchId, take) : null;
        if (balance is null)
        {
            TableLog.BuyInRefused(_log, _context.MatchId, sender.Username, amount, wallet);
            _context.Send(OpcodeOf(MatchMessageType.OPCODE_PLAYER_IN_GAME), MatchJson.Write(new BoolParsing(false)), [sender]);
            return;
        }
        var seated = new TablePlayer(sender.UserId, sender.Username, seat)
        {
            Stack = balance.Value.Stack,
            Avatar = PictureName(request.playeravatar, "avatar", sender),
            Flag = PictureName(request.flagname, "flag", sender),
            Presence = sender,
            LastSeen = Now,
            Ready = true,
            DisplayName = await DisplayNameAsync(sender),
        };
        _seats.Seat(seated);
        PublishLabel();
        _context.Send(OpcodeOf(MatchMessageType.OPCODE_SET_PLAYER), SetPlayerBody(seated));
        if (_round.Phase == RoundPhase.Idle)
            OpenRoundIfAnyone();
        else if (_round.Phase == RoundPhase.Betting)
            SendTo(seated, OpcodeOf(MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS), TableStateBody());
    }

    /// <summary>525: more coins from the wallet onto the stack (42334 to all).</summary>
    private async Task TopUpAsync(Presence sender, TablePlayer? player, PlayerCoinsRequest request)
    {
        var amount = ParseAmount(request.playercoins);
        if (player is null || amount <= 0)
            throw new MatchBodyException(player is null ? "top-up from a player who is not seated" : "top-up amount must be above 0");
        var balance = await _bank.BuyInAsync(player.UserId, _context.MatchId, amount);
        if (balance is null)
        {
            TableLog.TopUpRefused(_log, _context.MatchId, player.Username, amount);
            _context.Send(OpcodeOf(MatchMessageType.OPCODE_PLAYER_COINS_DATA), MatchJson.Write(new PlayerCoinsDataParsing(player.Username, Coins(player.Stack))), [sender]);
            return;
        }
        player.Stack += amount;
        _context.Send(OpcodeOf(MatchMessageType.ROULETTE_OPCODE_RECIEVE_COIN_BUY_IN), MatchJson.Write(new UpdatedCoins(player.Username, Coins(player.Stack), player.Seat)));
    }

    /// <summary>7474: the coins of the named player (by user name), to the asker.</summary>
    private void AnswerCoins(Presence sender, PlayerCoinsQuery query)
    {
        if (_seats.FindByUsername(query.playerid) is { } target)
            _context.Send(OpcodeOf(MatchMessageType.OPCODE_PLAYER_COINS_DATA), MatchJson.Write(new PlayerCoinsDataParsing(target.Username, Coins(target.Stack))), [sender]);
    }

    /// <summary>8741: the other seated players, as the brace-delimited "Players" text.</summary>
    private void AnswerOpponents(Presence sender)
    {
        var others = _seats.Players.Where(p => p.UserId != sender.UserId).OrderBy(p => p.Seat)
            .Select(p => new ROtherPlayerInfo(p.UserId, p.Username, p.Avatar, p.Flag)).ToList();
        _context.Send(OpcodeOf(MatchMessageType.OPCODE_GET_OPPONENTS), MatchJson.Write(new PlayersParsing(OpponentsText.Write(others))), [sender]);
    }

    private void SelectChip(TablePlayer? player, SelectedChipsRequest request)
    {
        if (player is null || !Chips.IsChip(request.selectedchips))
            throw new MatchBodyException($"selected chip {request.selectedchips} is not a chip value or the sender is not seated");
        player.SelectedChip = request.selectedchips;
    }

    /// <summary>
    /// A bet: accepted when betting is open, the numbers are legal for the opcode, the spot is known and
    /// matches, and the selected chip is affordable. Accepted: 425262 (total bet) to the bettor, 892 to all,
    /// 27178127 to the others. Refused: 415161 with the spot to the bettor, so the flown chip comes back.
    /// </summary>
    private async Task PlaceBetAsync(Presence sender, TablePlayer? player, BetKind kind, string body)
    {
        var request = BetRequestReader.Read(body);
        var position = request.betposition is [var p] ? p : (int?)null;
        var refusal = BetRefusal(player, kind, request);
        if (refusal is null && await LossLimitNoticeAsync(player!) is { } notice)
        {
            refusal = "daily loss limit";
            _context.Send(MatchOpcodes.OPCODE_TABLE_NOTICE, MatchJson.WriteJsonString(notice), [sender]);
        }
        if (refusal is not null)
        {
            TableLog.BetRefused(_log, _context.MatchId, kind, sender.Username, refusal);
            if (position is { } spotName)
                _context.Send(OpcodeOf(MatchMessageType.ROULETTE_OPCODE_Undo_Chips), spotName.ToString(CultureInfo.InvariantCulture), [sender]);
            return;
        }
        var spot = TableLayout.FindSpot(position!.Value)!;
        var bettor = player!;
        var chip = bettor.SelectedChip;
        bettor.Stack -= chip;
        bettor.Bets.Add(new PlacedBet(spot, chip));
        SendTotalAndCoins(bettor);
        _context.Send(OpcodeOf(MatchMessageType.ROULETTE_OPCODE_BET_ANIMATION), BetAnimationBody.OneChip(bettor.Seat, chip, spot.Position), Others(sender));
    }

    private string? BetRefusal(TablePlayer? player, BetKind kind, BetRequest request)
    {
        if (player is null)
            return "not seated";
        if (!BettingOpen)
            return "betting is closed";
        if (request.opcode is not [var inner] || inner != (int)kind)
            return "the body's opcode differs from the message's";
        if (request.betposition is not [var position])
            return "no spot";
        var numbers = request.betNumbers ?? [];
        if (!BetKinds.IsLegal(kind, numbers))
            return "numbers not legal for the kind";
        var spot = TableLayout.FindSpot(position);
        if (spot is null)
            return "unknown spot";
        if (spot.Kind != kind || !spot.HasNumbers(numbers))
            return "spot, kind and numbers do not belong together";
        if (!Chips.IsChip(player.SelectedChip) || player.Stack < player.SelectedChip)
            return "chip not affordable";
        if (player.Bets.Count >= _options.MaxBetsPerRound)
            return "too many bets this round";
        return null;
    }

    /// <summary>
    /// 137: relayed to everybody at the table with the sender's presence, the sender included. The client
    /// adds a line to its chat log only when the relay arrives (its own lines on the right, by the presence's
    /// user name), so without the echo a player would never see what they typed.
    /// </summary>
    private void RelayChat(Presence sender, SmsParsing sms)
    {
        var text = CheckedText(sms.sendsms);
        _context.Send(OpcodeOf(MatchMessageType.OPCODE_SEND_SMS), SmsParsing.ToJson(new SmsParsing(text)), null, sender);
    }

    /// <summary>692: the text shown at the sender's seat, to everybody (693).</summary>
    private void ShowQuickMessage(TablePlayer? player, QuickMessageRequest request)
    {
        var text = CheckedText(request.messagepackid);
        if (player is null)
            throw new MatchBodyException("quick message from a player who is not seated");
        _context.Send(OpcodeOf(MatchMessageType.OPCODE_QUICK_MESSAGE_RECIEVE), MatchJson.Write(new ChatRecieverRoot(text, player.Seat, OtherSeats(player))));
    }

    /// <summary>690: a gift from the sender's seat to every other seat, shown to everybody (691).</summary>
    private void SendGift(TablePlayer? player, GiftSendRequest request)
    {
        // The gift id becomes a picture path on the clients: only plain names pass.
        if (player is null || !IsPictureName(request.giftid))
            throw new MatchBodyException("gift id is not a plain name or the sender is not seated");
        _context.Send(OpcodeOf(MatchMessageType.OPCODE_GIFT_MESSAGE_RECIEVE), MatchJson.Write(new GiftRecieverRoot(request.giftid, player.Seat, OtherSeats(player))));
    }

    /// <summary>696: the stack goes back to the wallet and the others get 7841.</summary>
    private async Task LeaveTableAsync(TablePlayer? player)
    {
        if (player is null)
            return;
        if (HasUnsettledStakes(player))
        {
            _leaveAfterSettle.Add(player.UserId);
            return;
        }
        await RemovePlayerAsync(player, announce: true);
    }

    /// <summary>46960: the player has watched the result; the next round opens once all have.</summary>
    private async Task MarkReadyAsync(TablePlayer? player)
    {
        if (player is null)
            return;
        player.Ready = true;
        if (_round.Phase == RoundPhase.Results && EveryoneReady())
            await EndResultsAsync();
    }

    private string CheckedText(string text)
    {
        if (text.Length == 0 || text.Length > _options.MaxChatLength)
            throw new MatchBodyException($"text must have 1 to {_options.MaxChatLength} characters");
        // Others read it: no line breaks, direction overrides or invisible characters that fake a system line.
        if (!VisibleText.Shows(text))
            throw new MatchBodyException("text holds characters that do not show or break the line");
        return text;
    }

    private int[] OtherSeats(TablePlayer player)
        => _seats.SeatsExcept(player);

    private async Task<string> DisplayNameAsync(Presence presence)
    {
        if (_names is null)
            return presence.Username;
        try
        {
            return await _names.DisplayNameAsync(presence.UserId) ?? presence.Username;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A name is not worth refusing a seat: the user name stands in.
            TableLog.NoDisplayName(_log, e, _context.MatchId, presence.Username);
            return presence.Username;
        }
    }

    private static long ParseAmount(string digits)
        => long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var amount)
            ? amount
            : throw new MatchBodyException($"\"{digits}\" is not an amount in decimal digits");

    private string SetPlayerBody(TablePlayer player) => MatchJson.Write(new RoulettePlayerAvatarParsing(
        player.Username, Coins(player.Stack), player.Seat, player.DisplayName, player.Avatar, player.Flag, player.SelectedChip));

    private string GameStateBody() => MatchJson.Write(new RouletteGameState
    {
        Players = _seats.Players.OrderBy(p => p.Seat).Select(p => new RoulettePlayer
        {
            UserName = p.Username,
            DisplayName = p.DisplayName,
            Id = p.UserId,
            Coins = Coins(p.Stack),
            IsSpectator = false,
            BetAmount = System.Text.Json.JsonSerializer.SerializeToElement(p.TotalBet),
            TotalBet = Coins(p.TotalBet),
            SeatNumber = p.Seat,
            SelectedChip = p.SelectedChip,
            DisplayPicture = p.Avatar,
            FlagName = p.Flag,
        }).ToArray(),
        ServerTime = UnixSeconds(Now),
    });
}
