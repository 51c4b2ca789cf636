/*
 * Tests the check a player's device makes on a finished round: the revealed seed must match the
 * hash announced earlier and must lead to the number shown. Check takes the announced id and hash
 * first, then the result's id, seed, number and colour, while CheckStored works from a single
 * stored record. Both return a verdict with a flag, and the tests of Check also read its reason
 * and the mark shown to the player.
 */
using Roulette.Game;

namespace Roulette.Game.Tests.Rounds;

public class RoundVerifierTests
{
    // The worked check of the wire contract: the seed is the bytes 0 to 31, its hash is announced, it gives 36 (red).
    private const string Seed = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    private const string Hash = "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd";
    /// <summary>
    /// A round id is a number, a dash and the first 16 hex digits of the hash, which ties the id to
    /// the commitment.
    /// </summary>
    private const string Id = "3-630dcd2966c43366";

    [Fact]
    public void An_honest_round_is_verified()
    {
        var verdict = RoundVerifier.Check(Id, Hash, Id, Seed, 36, "Red");

        // The reason is passed as the assertion message, so a failure says which check refused the
        // round.
        Assert.True(verdict.Verified, verdict.Reason);
        Assert.Equal("verified", verdict.Mark);
    }

    [Fact]
    public void A_round_whose_first_bytes_are_skipped_is_verified_with_the_later_byte()
    {
        const string seed = "000000000000000000000000000000000000000000000000000000000000000e";
        const string hash = "e14f5be83831f7fefa669d5a84daaa56ec01477dafc6701a83f243bc2228bb11";

        Assert.True(RoundVerifier.Check("1-e14f5be83831f7fe", hash, "1-e14f5be83831f7fe", seed, 30, "Red").Verified);
    }

    /// <summary>
    /// Each row departs from the honest round in one respect, so the reason points to a single
    /// check. Number 17 comes with its own colour, Black, to leave only the number wrong, and 37 is
    /// reported as 00. The "zz" seed has the right length but is not hex, while "0001" is hex but
    /// too short.
    /// </summary>
    [Theory]
    [InlineData(Id, Hash, Id, "100102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", 36, "Red", "the seed does not match the commitment")]
    [InlineData(Id, Hash, Id, Seed, 17, "Black", "the seed gives 36, not 17")]
    [InlineData(Id, Hash, Id, Seed, 37, "Green", "the seed gives 36, not 00")]
    [InlineData(Id, Hash, Id, Seed, 99, "Red", "the seed gives 36, not 99")]
    [InlineData(Id, Hash, Id, Seed, 36, "Black", "the colour does not match the number")]
    [InlineData(Id, Hash, "4-630dcd2966c43366", Seed, 36, "Red", "the result belongs to another round")]
    [InlineData("3-0000000000000000", Hash, "3-0000000000000000", Seed, 36, "Red", "the round id does not name the commitment")]
    [InlineData(Id, Hash, Id, "0001", 36, "Red", "the revealed seed is not 64 hex digits")]
    [InlineData(Id, Hash, Id, "zz0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", 36, "Red", "the revealed seed is not 64 hex digits")]
    [InlineData(Id, Hash, Id, null, 36, "Red", "the revealed seed is not 64 hex digits")]
    [InlineData(Id, "", Id, Seed, 36, "Red", "no commitment was announced for this round")]
    [InlineData(null, Hash, Id, Seed, 36, "Red", "no commitment was announced for this round")]
    public void A_tampered_round_is_not_verified_and_says_why(string? committedId, string committedHash, string resultId, string? seed, int number, string color, string reason)
    {
        var verdict = RoundVerifier.Check(committedId, committedHash, resultId, seed, number, color);

        Assert.False(verdict.Verified);
        Assert.Equal(reason, verdict.Reason);
        Assert.Equal("NOT VERIFIED", verdict.Mark);
    }

    /// <summary>
    /// A stored round has no separate announcement or colour to compare, so the wrong number 35
    /// must be caught from the seed alone.
    /// </summary>
    [Fact]
    public void A_stored_round_is_checked_from_its_own_id_hash_and_seed()
    {
        Assert.True(RoundVerifier.CheckStored(Id, Hash, Seed, 36).Verified);
        Assert.False(RoundVerifier.CheckStored(Id, Hash, Seed, 35).Verified);
    }
}
