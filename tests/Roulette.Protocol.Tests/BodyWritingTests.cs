/*
 * Compares written bodies with their exact JSON text, so key order, spacing, escaping and the
 * choice between number and text are all fixed. OutgoingCases pairs the result of each
 * OutgoingBodies call with the text it must equal. The other tests cover the JsonBody builder and
 * records written through ToJson or MatchJson.Write.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;

namespace Roulette.Protocol.Tests;

public sealed class BodyWritingTests
{
    /// <summary>
    /// Similar values differ in form: PlayerCoins writes 2500 as "2500", while SelectedChips writes
    /// 1000 as a bare number. Bet wraps its single opcode and position in arrays. Letters such as é
    /// and signs such as &lt; stay unescaped, which the default System.Text.Json encoder would not
    /// do.
    /// </summary>
    public static TheoryData<string, string> OutgoingCases => new()
    {
        { OutgoingBodies.SendSms("héllo <b> \"x\""), "{\"sendsms\":\"héllo <b> \\\"x\\\"\"}" },
        { OutgoingBodies.PlayerCoins(2500, "a12", "IN"), "{\"playercoins\":\"2500\",\"playeravatar\":\"a12\",\"flagname\":\"IN\"}" },
        { OutgoingBodies.Ping(), "{\"dummydata\":\"\"}" },
        { OutgoingBodies.RequestOnlyTimer(), "{\"dummydata\":\"Timer\"}" },
        { OutgoingBodies.BuyInCoins(700), "{\"playercoins\":\"700\"}" },
        { OutgoingBodies.GiftSend("rose"), "{\"giftid\":\"rose\"}" },
        { OutgoingBodies.QuickMessage("Good luck"), "{\"messagepackid\":\"Good luck\"}" },
        { OutgoingBodies.LeaveMatch(), "{\"dummydata\":\"Leave\"}" },
        { OutgoingBodies.RequestMatchState(), "{\"SendMatchState\":7}" },
        { OutgoingBodies.RequestPlayerCoins("ann"), "{\"playerid\":\"ann\"}" },
        { OutgoingBodies.GetOpponents(), "{\"dummydata\":\"\"}" },
        { OutgoingBodies.RestartRound(), "{\"dummydata\":\"Restart\"}" },
        { OutgoingBodies.SelectedChips(1000), "{\"selectedchips\":1000}" },
        { OutgoingBodies.Bet(3004, [1, 2, 4, 5], 1200), "{\"opcode\":[3004],\"betNumbers\":[1,2,4,5],\"betposition\":[1200]}" },
        { OutgoingBodies.Numbers(12), "{\"playernumbers\":\"12\"}" },
    };

    [Theory]
    [MemberData(nameof(OutgoingCases))]
    public void Outgoing_bodies_are_compact_with_their_keys_in_order(string written, string expected)
        => Assert.Equal(expected, written);

    [Fact]
    public void The_same_values_give_the_same_bytes_and_keys_keep_insertion_order()
    {
        // The keys are out of alphabetical order, so any sorting would show in the text.
        static string Build() => new JsonBody().Add("z", "1").Add("a", 2).Add("m", [3, 4]).ToJson();
        Assert.Equal("{\"z\":\"1\",\"a\":2,\"m\":[3,4]}", Build());
        Assert.Equal(Build(), Build());
        // A repeated key is refused while the body is being built, so no written body can hold the
        // same key twice.
        Assert.Throws<ArgumentException>(() => new JsonBody().Add("a", 1).Add("a", 2));
    }

    [Fact]
    public void Records_write_their_keys_in_declared_order_and_read_back_equal()
    {
        var avatar = new RoulettePlayerAvatarParsing("ann", 900, 1, "Ann", "a1", "IN", 50);
        var text = RoulettePlayerAvatarParsing.ToJson(avatar);
        Assert.Equal("{\"Username\":\"ann\",\"Coins\":900,\"Position\":1,\"DisplayName\":\"Ann\",\"AvatarName\":\"a1\",\"FlagName\":\"IN\",\"SelectedChip\":50}", text);
        Assert.Equal(avatar, RoulettePlayerAvatarParsing.Parse(text));
        // An amount of 0 is still written and not left out as a default.
        Assert.Equal("{\"Amount\":0,\"SeatNumber\":3}", MatchJson.Write(new RWinData(0, 3)));
    }
}
