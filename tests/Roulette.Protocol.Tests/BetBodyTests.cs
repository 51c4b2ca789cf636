/*
 * Holds the hand-written bet reader and animation writer to the behaviour of the general MatchJson
 * code. Each text in Bodies goes through both readers, which must either give equal lists or both
 * fail. The writer must produce exactly the text that MatchJson.Write makes from the equivalent
 * records. The general side is the reference, so no expected result stands beside a case, and a
 * change to the MatchJson rules also changes what the special code must do.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;

namespace Roulette.Protocol.Tests;

/// <summary>The bet's own reader and its animation's own writer against the general JSON rules they stand in for.</summary>
public sealed class BetBodyTests
{
    /// <summary>
    /// A new case needs only its text, valid or not, because the general reader decides the
    /// expected outcome.
    /// </summary>
    public static TheoryData<string> Bodies() => new()
    {
        "{\"opcode\":[3001],\"betNumbers\":[17],\"betposition\":[17]}",
        "{\"betposition\":[2009],\"opcode\":[3009],\"betNumbers\":[1,2,3,4,5,6,7,8,9,10,11,12]}",
        " \t{\"opcode\":[3002],\"betNumbers\":[0,-1],\"betposition\":[1]}\r\n",
        "{\"opcode\":null,\"betNumbers\":[],\"betposition\":null}",
        "{}",
        "{\"OpCode\":[1],\"opcode\":[2],\"extra\":{\"deep\":[[1],{\"a\":\"b\"}]},\"more\":\"text\",\"n\":1.5}",
        "{\"opcode\":[1],\"opcode\":[2,3]}",
        "{\"op\\u0063ode\":[3001]}",
        "{\"betNumbers\":[2147483647,-2147483648]}",
        "{\"betNumbers\":[" + string.Join(",", Enumerable.Range(0, 150)) + "]}",
        "{\"opcode\":[" + new string(' ', 600) + "5]}",
        // Refused alike: wrong shapes, numbers out of range or as text, trailing data, JSON extensions.
        "null",
        "[]",
        "\"bet\"",
        "{\"opcode\":3001}",
        "{\"opcode\":[\"3001\"]}",
        "{\"opcode\":[1.0]}",
        "{\"opcode\":[1e3]}",
        "{\"opcode\":[2147483648]}",
        "{\"opcode\":[null]}",
        "{\"opcode\":[[1]]}",
        "{\"opcode\":[1]} {}",
        "{\"opcode\":[1]}x",
        "{\"opcode\":[1],}",
        "{\"opcode\":[1,]}",
        "{/* a */\"opcode\":[1]}",
        "{\"opcode\":[1]",
        "{'opcode':[1]}",
        "",
        "   ",
        "{\"opcode\":[1],\"x\":\"\ud800\"}",
        // Escapes in a key that name no character: a lone low surrogate, a high one with nothing after it.
        "{\"\\udc00\":[1]}",
        "{\"opcode\\ud800\":[1]}",
        "{\"opcode\":[1],\"\\udc00x\":2}",
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_bet_reader_accepts_and_refuses_what_the_general_reader_does_with_the_same_values(string body)
    {
        var general = Read(() => MatchJson.Parse<BetRequest>(body));
        var own = Read(() => BetRequestReader.Read(body));
        // Compares only whether each reader failed; the exception type and message are checked
        // below for the bet reader alone.
        Assert.Equal(general.Error is null, own.Error is null);
        if (own.Error is { } error)
        {
            Assert.IsType<MatchBodyException>(error);
            Assert.Contains(nameof(BetRequest), error.Message, StringComparison.Ordinal);
            return;
        }
        // Reached only when both readers succeeded, so neither Value is null.
        Assert.Equal(general.Value!.opcode, own.Value!.opcode);
        Assert.Equal(general.Value.betNumbers, own.Value.betNumbers);
        Assert.Equal(general.Value.betposition, own.Value.betposition);
    }

    /// <summary>
    /// The last row uses a negative seat and both ends of the int range, to cover the sign and the
    /// longest numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(3, 100, 2009)]
    [InlineData(-1, int.MaxValue, int.MinValue)]
    public void The_animation_body_is_the_text_of_its_records(int seat, int chip, int position)
    {
        // One player holding one bet is the whole shape that OneChip stands for.
        var records = new RAnimRootObject { Pppp = [new Pppp(new RAnimPlayer(seat, [new Bet(chip, position)]))] };
        Assert.Equal(MatchJson.Write(records), BetAnimationBody.OneChip(seat, chip, position));
    }

    /// <summary>
    /// Turns any exception into a value, so that two outcomes can be compared and an unexpected
    /// type reaches the type check instead of ending the test early.
    /// </summary>
    private static (BetRequest? Value, Exception? Error) Read(Func<BetRequest> read)
    {
        try
        {
            return (read(), null);
        }
        catch (Exception e)
        {
            return (null, e);
        }
    }
}
