/*
 * Builds the JSON text of the client's messages, each from a fresh JsonBody that is filled by Add
 * calls and ended by ToJson. The order of the Add calls sets the order of the keys, so moving one
 * changes the text. No state is kept between calls.
 */
using Roulette.Protocol.Json;

namespace Roulette.Protocol.Bodies;

/// <summary>The bodies the client sends, built with the keys in their fixed order.</summary>
public static class OutgoingBodies
{
    public static string SendSms(string text) => new JsonBody().Add("sendsms", text).ToJson();

    /// <summary>
    /// The amount travels as decimal text, so 500 becomes "500"; the invariant culture keeps a
    /// minus sign independent of the machine's locale.
    /// </summary>
    public static string PlayerCoins(int amount, string avatarName, string flagName) => new JsonBody()
        .Add("playercoins", amount.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Add("playeravatar", avatarName)
        .Add("flagname", flagName)
        .ToJson();

    public static string Ping() => Dummy("");

    public static string RequestOnlyTimer() => Dummy("Timer");

    public static string BuyInCoins(int amount)
        => new JsonBody().Add("playercoins", amount.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToJson();

    public static string GiftSend(string giftId) => new JsonBody().Add("giftid", giftId).ToJson();

    public static string QuickMessage(string text) => new JsonBody().Add("messagepackid", text).ToJson();

    public static string LeaveMatch() => Dummy("Leave");

    public static string RequestMatchState() => new JsonBody().Add("SendMatchState", 7).ToJson();

    public static string RequestPlayerCoins(string username) => new JsonBody().Add("playerid", username).ToJson();

    /// <summary>
    /// Gives the same text as Ping, so the body alone cannot tell the two apart.
    /// </summary>
    public static string GetOpponents() => Dummy("");

    public static string RestartRound() => Dummy("Restart");

    public static string SelectedChips(int chip) => new JsonBody().Add("selectedchips", chip).ToJson();

    /// <summary>
    /// Opcode and position are wrapped in one-element arrays because BetRequestReader takes only an
    /// array or null under these keys: opcode 5 on numbers 1 and 2 at position 3 gives [5], [1,2]
    /// and [3].
    /// </summary>
    public static string Bet(int opcode, IReadOnlyList<int> betNumbers, int betPosition) => new JsonBody()
        .Add("opcode", [opcode])
        .Add("betNumbers", betNumbers)
        .Add("betposition", [betPosition])
        .ToJson();

    public static string Numbers(int number)
        => new JsonBody().Add("playernumbers", number.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToJson();

    private static string Dummy(string text) => new JsonBody().Add("dummydata", text).ToJson();
}
