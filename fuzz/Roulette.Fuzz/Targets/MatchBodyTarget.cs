/*
 * Fuzzes the match body readers in process, without a server. Run uses the first byte to choose an
 * entry of the reader table, decodes the rest as text and passes it through that entry's
 * read-and-write function twice: first on the input, then on its own output. A MatchBodyException
 * on the first pass is an accepted refusal; on the second pass it is a finding, as is any
 * difference between the two outputs. BuildSeeds makes valid starting bodies and looks up each
 * reader by name to prefix the matching byte.
 */
using System.Text;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Table;

namespace Roulette.Fuzz.Targets;

/// <summary>
/// Every reader of match bodies, on both sides of the wire: the typed bodies and table records through
/// <see cref="MatchJson"/>, the request records the server reads, the leave-player map, the "Players" text,
/// the closing message's JSON string and the "Items" wrapper. The first byte picks the reader, the rest is the
/// body. A body is either read or refused with <see cref="MatchBodyException"/>; what is read writes back to
/// text that reads again to the same text.
/// </summary>
internal sealed class MatchBodyTarget : IFuzzTarget
{
    /// <summary>
    /// ReadAndWrite parses a body and serializes the result in one step; a null result means there
    /// is no text to compare.
    /// </summary>
    private sealed record Reader(string Name, Func<string, string?> ReadAndWrite);

    /// <summary>
    /// The type's own name becomes the reader name, which is what the seed list must spell exactly.
    /// </summary>
    private static Reader Typed<T>() where T : class
        => new(typeof(T).Name, body => MatchJson.Write(MatchJson.Parse<T>(body)));

    /// <summary>
    /// A reader's position is the byte that selects it. There are 29 entries, so byte 1 and byte 30
    /// both choose BoolParsing. Adding, removing or moving an entry changes which reader a
    /// previously saved input reaches, while the seeds follow because they are looked up by name.
    /// </summary>
    private static readonly Reader[] _readers =
    [
        Typed<PlayerCoinsDataParsing>(), Typed<BoolParsing>(), Typed<ZeroCoinParsing>(), Typed<PlayersParsing>(),
        Typed<RoulettePlayerAvatarParsing>(), Typed<BeforeMatchParamsParsing>(), Typed<SmsParsing>(),
        Typed<TableRootObject>(), Typed<RouletteWheelobject>(), Typed<RWinData>(), Typed<RouletteGameState>(),
        Typed<UpdatedCoins>(), Typed<RAnimRootObject>(), Typed<GiftRecieverRoot>(), Typed<ChatRecieverRoot>(), Typed<ROtherPlayerInfo>(),
        Typed<PlayerCoinsRequest>(), Typed<DummyRequest>(), Typed<PlayerCoinsQuery>(), Typed<MatchStateRequest>(),
        Typed<SelectedChipsRequest>(), Typed<GiftSendRequest>(), Typed<QuickMessageRequest>(), Typed<BetRequest>(),
        new("LeavePlayerBody", body =>
        {
            var map = LeavePlayerBody.Read(body);
            // The indexers throw KeyNotFoundException for an absent key, which Run reports as a
            // fault of the reader. A Position that is not an integer is written as 0, so "abc"
            // becomes 0 on the first pass and stays 0 on the second.
            return LeavePlayerBody.Write(map["UserId"], map["UserName"], int.TryParse(map["Position"], out var p) ? p : 0);
        }),
        new("OpponentsText", body => OpponentsText.Write(OpponentsText.Read(body).ToList())),
        new("JsonString", body => MatchJson.WriteJsonString(MatchJson.ParseJsonString(body))),
        new("TextMap", body => MatchJson.Write(MatchJson.ParseTextMap(body))),
        new("Items", body => JsonHelper.ToJson(JsonHelper.FromJson<ROtherPlayerInfo>(body))),
    ];

    public string Name => "match-body";

    /// <summary>
    /// Built for each instance; the static reader table is already initialized by then, so the name
    /// lookup can use it.
    /// </summary>
    public IReadOnlyList<byte[]> Seeds { get; } = BuildSeeds();

    /// <summary>
    /// Returning means the body was handled properly; any exception that leaves this method is the
    /// finding, including unexpected ones the readers throw themselves.
    /// </summary>
    public void Run(ReadOnlySpan<byte> input)
    {
        if (input.IsEmpty)
            return;
        var reader = _readers[input[0] % _readers.Length];
        // Bytes that are not valid UTF-8 decode to the replacement character instead of throwing,
        // so a lone 0xff reaches the reader as U+FFFD.
        var body = Encoding.UTF8.GetString(input[1..]);
        string? written;
        try
        {
            written = reader.ReadAndWrite(body);
        }
        catch (MatchBodyException)
        {
            // The reader refused the body with its own exception type, which the contract allows,
            // so there is nothing more to check.
            return;
        }
        catch (KeyNotFoundException) when (reader.Name == "LeavePlayerBody")
        {
            // The filter limits this to the one reader whose lambda indexes a map; from another
            // reader the same exception would escape unchanged and still count as a finding.
            throw new FuzzFault("LeavePlayerBody.Read let a body through without one of its three keys");
        }
        if (written is null)
            return;
        // What was read and written again must read to the same text: nothing lost, nothing invented.
        string again;
        try
        {
            // Starts from the written text, not the input, because the first pass may normalize: a
            // LeavePlayerBody Position of "abc" legitimately becomes 0. Only from then on must the
            // text stay the same.
            again = reader.ReadAndWrite(written)!;
        }
        catch (MatchBodyException e)
        {
            // Refusing here is a fault although it was fine above: this text came from the writer,
            // so its own reader has to accept it.
            throw new FuzzFault($"{reader.Name}: its own output \"{written}\" does not read back: {e.Message}");
        }
        // An exact string comparison. A null from the second pass also differs from the written
        // text and is reported.
        if (again != written)
            throw new FuzzFault($"{reader.Name}: \"{written}\" reads back as \"{again}\"");
    }

    private static byte[][] BuildSeeds()
    {
        // One layout spot serves several seeds, so the opcode, numbers and position in the bet
        // body belong together.
        var spot = TableLayout.Spots[40];
        // Most bodies come from the program's own writers, so they follow a format change; the
        // literal ones must be edited by hand. A reader may have several seeds, and one body may
        // feed two readers, as the leave-player text does for LeavePlayerBody and TextMap.
        var bodies = new (string Reader, string Body)[]
        {
            ("PlayerCoinsDataParsing", MatchJson.Write(new PlayerCoinsDataParsing("player1", 4990))),
            ("BoolParsing", MatchJson.Write(new BoolParsing(true))),
            ("ZeroCoinParsing", MatchJson.Write(new ZeroCoinParsing("0d5c", "player1", 2))),
            ("PlayersParsing", MatchJson.Write(new PlayersParsing(OpponentsText.Write([new ROtherPlayerInfo("id1", "player1", "avatar1", "usa"), new ROtherPlayerInfo("id2", "p2", "avatar2", "india")])))),
            ("PlayersParsing", "{\"Players\":null}"),
            ("RoulettePlayerAvatarParsing", MatchJson.Write(new RoulettePlayerAvatarParsing("player1", -1, 3, "Player 0042", "avatar1", "usa", 10))),
            ("BeforeMatchParamsParsing", MatchJson.Write(new BeforeMatchParamsParsing(1767614420, 1767614400))),
            ("SmsParsing", MatchJson.Write(new SmsParsing("hello {table} \"quoted\""))),
            ("TableRootObject", MatchJson.Write(new TableRootObject
            {
                MatchStartTimeRemaing = 1767614420, ServerTime = 1767614400,
                TableBetState = [new TableBetState(spot.Position, 100), new TableBetState(2009, 5)],
                WheelNUMERstatistics = [WheelNUMERstatistic.Empty, new WheelNUMERstatistic(37, "Green"), new WheelNUMERstatistic(12, "Red")],
                RoundSeedHash = "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd", RoundId = "3-630dcd2966c43366",
            })),
            ("RouletteWheelobject", MatchJson.Write(new RouletteWheelobject
            {
                WheelNumber = 36, Color = "Red", WheelNUMERstatistics = [new WheelNUMERstatistic(36, "Red")],
                Won = [new Won(36, 1, "player1", 10)], Lost = [new Lost(2009, 4, 5)], PlayersCoins = [new PlayersCoin(1, 5340, "player1")],
                WheelRotation = true, RoundId = "3-630dcd2966c43366", RoundSeed = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
            })),
            ("RWinData", MatchJson.Write(new RWinData(350, 1))),
            ("RouletteGameState", "{\"Players\":[{\"UserName\":\"player1\",\"DisplayName\":\"Player 0042\",\"Id\":\"id1\",\"Coins\":5000,\"IsSpectator\":false,\"BetAmount\":0,\"TotalBet\":0,\"SeatNumber\":0,\"SelectedChip\":10,\"DisplayPicture\":\"avatar1\",\"FlagName\":\"usa\"}],\"ServerTime\":1767614400}"),
            ("UpdatedCoins", MatchJson.Write(new UpdatedCoins("player1", 7000, 0))),
            ("RAnimRootObject", MatchJson.Write(new RAnimRootObject { Pppp = [new Pppp(new RAnimPlayer(2, [new Bet(100, spot.Position)]))] })),
            ("GiftRecieverRoot", MatchJson.Write(new GiftRecieverRoot("swag", 1, [0, 2, 3]))),
            ("ChatRecieverRoot", MatchJson.Write(new ChatRecieverRoot("Good luck!", 1, [0, 2]))),
            ("ROtherPlayerInfo", MatchJson.Write(new ROtherPlayerInfo("id1", "player1", "avatar1", "usa"))),
            ("PlayerCoinsRequest", OutgoingBodies.PlayerCoins(2000, "avatar1", "usa")),
            ("PlayerCoinsRequest", OutgoingBodies.BuyInCoins(500)),
            ("DummyRequest", OutgoingBodies.Ping()),
            ("DummyRequest", OutgoingBodies.RestartRound()),
            ("PlayerCoinsQuery", OutgoingBodies.RequestPlayerCoins("player1")),
            ("MatchStateRequest", OutgoingBodies.RequestMatchState()),
            ("SelectedChipsRequest", OutgoingBodies.SelectedChips(100)),
            ("GiftSendRequest", OutgoingBodies.GiftSend("love3")),
            ("QuickMessageRequest", OutgoingBodies.QuickMessage("Nice spin")),
            ("BetRequest", OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position)),
            ("LeavePlayerBody", LeavePlayerBody.Write("id1", "player1", 2)),
            ("OpponentsText", OpponentsText.Write([new ROtherPlayerInfo("id1", "pl{ay}er1", "avatar1", "usa")])),
            ("JsonString", MatchJson.WriteJsonString("The table is closing \"now\"\n")),
            ("TextMap", LeavePlayerBody.Write("id1", "player1", 2)),
            ("Items", JsonHelper.Wrap("[{\"Id\":\"id1\",\"UserName\":\"player1\",\"DpName\":\"avatar1\",\"FlagName\":\"usa\"}]")),
        };
        return bodies.Select(b =>
        {
            // Takes the first match, so reader names must be unique or a later duplicate would get
            // no seed.
            var index = Array.FindIndex(_readers, r => r.Name == b.Reader);
            // A misspelt or removed name stops construction here; otherwise -1 would be cast to
            // byte 255 and select an unrelated reader.
            if (index < 0)
                throw new InvalidOperationException("no reader " + b.Reader);
            // The index must fit in one byte. BoolParsing is entry 1, so its seed is byte 1
            // followed by the UTF-8 body, the layout Run takes apart.
            return new[] { (byte)index }.Concat(Encoding.UTF8.GetBytes(b.Body)).ToArray();
        }).ToArray();
    }
}
