/*
 * Runs round trips and table rules against 300 generated cases per property. Text, players, spots
 * and number sets come from ProtocolArbitraries, while plain integers come from FsCheck's own
 * generator. The body properties write a value, read it back and compare; the table properties
 * check that bet legality, spot lookup and outgoing bets agree with one another.
 */
using FsCheck;
using FsCheck.Xunit;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Table;

namespace Roulette.Protocol.Tests.Properties;

/// <summary>Rules of the wire format that hold for every value, not only the examples of the other tests.</summary>
[Properties(Arbitrary = [typeof(ProtocolArbitraries)], MaxTest = 300)]
public sealed class WireProperties
{
    [Property]
    public bool Any_players_survive_the_brace_split_of_the_players_text(ROtherPlayerInfo[] players)
    {
        // The reader splits on every brace; names holding braces must still come back whole.
        var read = OpponentsText.Read(OpponentsText.Write(players));
        return read.SequenceEqual(players);
    }

    [Property]
    public bool The_leave_body_reads_back_what_was_written(string userId, string userName, int position)
    {
        var map = LeavePlayerBody.Read(LeavePlayerBody.Write(userId, userName, position));
        // The map holds text, so the number is formatted with the invariant culture; a negative
        // sign could otherwise differ with the machine's settings.
        return map["UserId"] == userId && map["UserName"] == userName && map["Position"] == position.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Property]
    public bool A_typed_body_reads_back_what_was_written(string username, int coins, int position, string displayName, string avatar, string flag, int chip)
    {
        var body = new RoulettePlayerAvatarParsing(username, coins, position, displayName, avatar, flag, chip);
        var text = MatchJson.Write(body);
        // Writing the parsed body again must give the same text, which also catches a writer whose
        // output shifts between passes.
        return MatchJson.Parse<RoulettePlayerAvatarParsing>(text) == body && MatchJson.Write(MatchJson.Parse<RoulettePlayerAvatarParsing>(text)) == text;
    }

    [Property]
    public bool The_closing_message_text_reads_back(string text) => MatchJson.ParseJsonString(MatchJson.WriteJsonString(text)) == text;

    [Property]
    public bool A_chat_line_with_any_text_reads_back(string line)
        => MatchJson.Parse<SmsParsing>(OutgoingBodies.SendSms(line)).sendsms == line;

    /// <summary>
    /// The generator mixes real spots with random sets of the right size, so both the legal and the
    /// illegal side are exercised. Sets of a wrong size are not generated here.
    /// </summary>
    [Property]
    public bool A_bet_is_legal_exactly_when_a_spot_of_its_kind_covers_those_numbers((BetKind Kind, int[] Numbers) bet)
        => BetKinds.IsLegal(bet.Kind, bet.Numbers) == (TableLayout.FindSpot(bet.Kind, bet.Numbers) is not null);

    [Property]
    public bool Every_spot_sends_a_bet_its_own_checks_accept(BetSpot spot)
    {
        // The list patterns below demand exactly one opcode and one position, so a null or longer
        // list fails the property.
        var request = MatchJson.Parse<BetRequest>(OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position));
        return request.opcode is [var code] && code == spot.Opcode
            && request.betposition is [var position] && TableLayout.FindSpot(position) == spot
            && BetKinds.IsLegal(spot.Kind, request.betNumbers ?? []) && spot.HasNumbers(request.betNumbers ?? []);
    }
}
