/*
 * Pins down how JSON match bodies become records: which key fills which member, what absent or
 * unknown keys do, and which texts are refused. Small bodies are read through their own static
 * Parse or TryParse, nested ones through MatchJson.Parse, and a few through helpers for text maps,
 * single strings and bare arrays. Most checks compare whole records by value. The key spellings in
 * the literals are the wire format, odd ones included, so renaming a record member can break
 * reading. A refused body shows as MatchBodyException, or as false from TryParse.
 */
using System.Text.Json.Serialization;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;

namespace Roulette.Protocol.Tests;

public sealed class BodyReadingTests
{
    [Fact]
    public void Typed_bodies_read_the_keys_of_their_messages()
    {
        Assert.Equal(new PlayerCoinsDataParsing("ann", 1500), PlayerCoinsDataParsing.Parse("{\"Username\":\"ann\",\"Coins\":1500}"));
        Assert.True(BoolParsing.Parse("{\"Status\":true}").Status);
        Assert.Equal(new ZeroCoinParsing("u1", "ann", 2), ZeroCoinParsing.Parse("{\"UserId\":\"u1\",\"UserName\":\"ann\",\"Position\":2}"));
        // The value is the four-letter text "null" in quotes, not a JSON null, and must stay text.
        Assert.Equal("null", PlayersParsing.Parse("{\"Players\":\"null\"}").Players);
        // Coins of -1 must be read as it stands, so a negative amount is not refused at this
        // level.
        Assert.Equal(new RoulettePlayerAvatarParsing("ann", -1, 3, "Ann", "a7", "IN", 100), RoulettePlayerAvatarParsing.Parse(
            "{\"Username\":\"ann\",\"Coins\":-1,\"Position\":3,\"DisplayName\":\"Ann\",\"AvatarName\":\"a7\",\"FlagName\":\"IN\",\"SelectedChip\":100}"));
        // The key is matched exactly as spelled here; under a corrected spelling it would count as
        // unknown and the member would keep its default.
        Assert.Equal(new BeforeMatchParamsParsing(1700000020, 1700000000), BeforeMatchParamsParsing.Parse("{\"MatchStartTimeRemaing\":1700000020,\"ServerTime\":1700000000}"));
        Assert.Equal("hi \"all\"", SmsParsing.Parse("{\"sendsms\":\"hi \\\"all\\\"\"}").sendsms);
    }

    [Fact]
    public void The_table_state_and_the_result_read_with_their_nested_records()
    {
        var state = MatchJson.Parse<TableRootObject>(
            "{\"MatchStartTimeRemaing\":120,\"ServerTime\":100,\"TableBetState\":[{\"Betpos\":2009,\"Chip\":50}]," +
            "\"WheelNUMERstatistics\":[{\"Number\":-1,\"Color\":\"\"},{\"Number\":37,\"Color\":\"Green\"}],\"RoundSeedHash\":\"ab\"}");
        // Assert.Single also fails on an empty or longer list, so it checks the count as well as
        // returning the element.
        Assert.Equal(new TableBetState(2009, 50), Assert.Single(state.TableBetState!));
        // An entry with number -1 and an empty colour equals WheelNUMERstatistic.Empty, so code
        // can recognise an empty slot by comparing values.
        Assert.Equal([WheelNUMERstatistic.Empty, new WheelNUMERstatistic(37, "Green")], state.WheelNUMERstatistics!);

        var result = MatchJson.Parse<RouletteWheelobject>(
            "{\"WheelNumber\":12,\"Color\":\"Red\",\"WheelNUMERstatistics\":[{\"Number\":12,\"Color\":\"Red\"}]," +
            "\"Won\":[{\"StartPosition\":12,\"EndPosition\":1,\"Username\":\"ann\",\"Chip\":10}],\"Lost\":[{\"StartPosition\":2010,\"EndPosition\":4,\"Chip\":5}]," +
            "\"PlayersCoins\":[{\"Position\":1,\"Coins\":860,\"Username\":\"ann\"}],\"WheelRotation\":true}");
        Assert.Equal((12, true), (result.WheelNumber, result.WheelRotation));
        Assert.Equal(new Won(12, 1, "ann", 10), Assert.Single(result.Won!));
        // Lost entries carry no Username, unlike the Won entries beside them.
        Assert.Equal(new Lost(2010, 4, 5), Assert.Single(result.Lost!));
        Assert.Equal(new PlayersCoin(1, 860, "ann"), Assert.Single(result.PlayersCoins!));

        // BetAmount holds an object of arbitrary shape. Its content is not compared, but it must
        // not make the whole state unreadable.
        var game = MatchJson.Parse<RouletteGameState>(
            "{\"Players\":[{\"UserName\":\"ann\",\"DisplayName\":\"Ann\",\"Id\":\"u1\",\"Coins\":900,\"IsSpectator\":false," +
            "\"BetAmount\":{\"any\":[1]},\"TotalBet\":100,\"SeatNumber\":2,\"SelectedChip\":50,\"DisplayPicture\":\"a1\",\"FlagName\":\"IN\"}],\"ServerTime\":5}");
        var ann = Assert.Single(game.Players!);
        Assert.Equal(("ann", "Ann", "u1", 900, 2, 50, "a1", "IN"), (ann.UserName, ann.DisplayName, ann.Id, ann.Coins, ann.SeatNumber, ann.SelectedChip, ann.DisplayPicture, ann.FlagName));

        // A bet sits three levels down: the Pppp array, then Player, then the Bet array. The
        // numbers differ so that swapped keys would show.
        var animation = MatchJson.Parse<RAnimRootObject>("{\"Pppp\":[{\"Player\":{\"Seatnumber\":3,\"Bet\":[{\"SelectChip\":100,\"BetPos\":117}]}}]}");
        Assert.Equal(3, animation.Pppp![0].Player!.Seatnumber);
        Assert.Equal(new Bet(100, 117), Assert.Single(animation.Pppp[0].Player!.Bet!));

        // Sender is one number while Reciever is a list, which may also be empty, as in the chat
        // body below.
        Assert.Equal([1, 3], MatchJson.Parse<GiftRecieverRoot>("{\"ItemData\":\"rose\",\"Sender\":0,\"Reciever\":[1,3]}").Reciever!);
        Assert.Equal(2, MatchJson.Parse<ChatRecieverRoot>("{\"ItemData\":\"Hi\",\"Sender\":2,\"Reciever\":[]}").Sender);
        Assert.Equal(new UpdatedCoins("ann", 5000, 2), MatchJson.Parse<UpdatedCoins>("{\"Username\":\"ann\",\"Coins\":5000,\"Position\":2}"));
        Assert.Equal(new RWinData(1200, 1), MatchJson.Parse<RWinData>("{\"Amount\":1200,\"SeatNumber\":1}"));
    }

    [Fact]
    public void Keys_match_by_exact_case_absent_keys_keep_defaults_and_unknown_keys_are_ignored()
    {
        // "username" differs from "Username" in case only, so it is ignored like "Extra", and the
        // name stays "" while Coins still becomes 7.
        var coins = PlayerCoinsDataParsing.Parse("{\"username\":\"ann\",\"Coins\":7,\"Extra\":{\"deep\":[1,2]}}");
        Assert.Equal(new PlayerCoinsDataParsing("", 7), coins);

        var empty = MatchJson.Parse<RouletteWheelobject>("{}");
        // Absent numbers become 0, text becomes "" and flags become false, but absent lists are
        // null, so readers of the lists must check for that.
        Assert.Equal((0, "", false), (empty.WheelNumber, empty.Color, empty.WheelRotation));
        Assert.Null(empty.Won);
        Assert.Null(empty.WheelNUMERstatistics);
    }

    /// <summary>
    /// An explicit null for Username is refused, although leaving the key out gives "". 4294967296
    /// is 2^32; cut down to 32 bits it would turn into 0 coins, so it must be refused and not
    /// wrapped.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"Username\":\"ann\",\"Coins\":\"7\"}")]     // a number sent as text
    [InlineData("{\"Username\":{\"a\":1},\"Coins\":7}")]        // an object where text is declared
    [InlineData("{\"Username\":null,\"Coins\":7}")]
    [InlineData("{\"Username\":\"ann\",\"Coins\":4294967296}")] // beyond 32 bits
    [InlineData("{\"Username\":\"ann\",\"Coins\":7")]
    public void An_unreadable_body_is_reported_so_it_can_be_dropped(string body)
    {
        // Both entry points must agree on every case: Parse throws where TryParse returns false.
        Assert.Throws<MatchBodyException>(() => PlayerCoinsDataParsing.Parse(body));
        Assert.False(PlayerCoinsDataParsing.TryParse(body, out _));
    }

    [Fact]
    public void The_leave_body_reads_as_a_text_map_and_the_closing_body_as_one_string()
    {
        var leave = MatchJson.ParseTextMap("{\"UserId\":\"u1\",\"UserName\":\"ann\",\"Position\":\"2\"}");
        Assert.Equal("2", leave["Position"]);
        // One value that is not text, here the bare number 2, makes the whole map unreadable; it
        // is not converted to "2".
        Assert.Throws<MatchBodyException>(() => MatchJson.ParseTextMap("{\"UserId\":\"u1\",\"Position\":2}"));

        // The body is itself a JSON string, so its escaped quotes and \n must come out as real
        // quotes and a line break.
        Assert.Equal("Server is \"down\"\nbye", MatchJson.ParseJsonString("\"Server is \\\"down\\\"\\nbye\""));
        Assert.Throws<MatchBodyException>(() => MatchJson.ParseJsonString("{\"a\":1}"));
    }

    /// <summary>
    /// The first three cases each lack one key, and the last has all three but gives Position as a
    /// number, which is refused in the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"UserName\":\"ann\",\"Position\":\"2\"}")]
    [InlineData("{\"UserId\":\"u1\",\"Position\":\"2\"}")]
    [InlineData("{\"UserId\":\"u1\",\"UserName\":\"ann\"}")]
    [InlineData("{\"UserId\":\"u1\",\"UserName\":\"ann\",\"Position\":2}")]
    public void A_leave_body_without_one_of_its_three_text_keys_names_nobody(string body)
        => Assert.Throws<MatchBodyException>(() => LeavePlayerBody.Read(body));

    [Fact]
    public void A_written_leave_body_reads_back_with_the_seat_as_text()
    {
        // The seat goes in as the number 2 and is written as "2", because Read refuses a numeric
        // Position.
        var body = LeavePlayerBody.Write("u1", "ann", 2);
        Assert.Equal("{\"UserId\":\"u1\",\"UserName\":\"ann\",\"Position\":\"2\"}", body);
        Assert.Equal(("u1", "ann", "2"), (LeavePlayerBody.Read(body)["UserId"], LeavePlayerBody.Read(body)["UserName"], LeavePlayerBody.Read(body)["Position"]));
    }

    [Fact]
    public void JsonHelper_reads_a_bare_array_once_it_is_wrapped_in_Items()
    {
        // FromJson takes the wrapped object and not the bare array, so Wrap has to come first. An
        // empty array gives an empty result, not null.
        var wrapped = JsonHelper.Wrap("[{\"match_id\":\"m1\"},{\"match_id\":\"m2\"}]");
        Assert.Equal(["m1", "m2"], JsonHelper.FromJson<MatchIdEntry>(wrapped).Select(e => e.MatchId));
        Assert.Empty(JsonHelper.FromJson<MatchIdEntry>(JsonHelper.Wrap("[]")));
    }

    private sealed record MatchIdEntry
    {
        /// <summary>
        /// The attribute ties the property to the lower-case wire key; without it "match_id" would
        /// not match and the value would stay "".
        /// </summary>
        [JsonPropertyName("match_id")] public string MatchId { get; init; } = "";
    }
}
