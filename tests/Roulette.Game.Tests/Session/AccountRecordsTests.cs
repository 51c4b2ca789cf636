/*
 * Pins how an account's wallet and metadata JSON turns into records: UserWallet and UserMetadata
 * keep values as text, with an empty string for an absent member, while WalletParsing gives
 * numbers and zeros.
 */
using System.Text.Json;

namespace Roulette.Game.Tests;

public class AccountRecordsTests
{
    [Theory]
    [InlineData("""{"coins":12500}""", "12500")]
    [InlineData("""{"coins":"12500"}""", "12500")]
    [InlineData("""{"gems":3}""", "")]
    [InlineData("""{"coins":9007199254740993}""", "9007199254740993")] // beyond double precision, kept as text
    public void Wallet_coins_are_the_json_value_as_text(string json, string coins) =>
        Assert.Equal(coins, UserWallet.Parse(json).Coins);

    [Fact]
    public void Metadata_members_absent_stay_empty()
    {
        // Two of the four members are absent and become "", and the unknown "extra" is ignored.
        var meta = UserMetadata.Parse("""{"avatarName":"avatar3","collectFreeChips":"1700000000","extra":1}""");
        Assert.Equal(new UserMetadata("avatar3", "", "1700000000", ""), meta);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void Bad_json_throws(string json)
    {
        // "[1,2]" is valid JSON but no object; ThrowsAny also accepts exceptions derived from
        // JsonException.
        Assert.ThrowsAny<JsonException>(() => UserMetadata.Parse(json));
        Assert.ThrowsAny<JsonException>(() => UserWallet.Parse(json));
    }

    /// <summary>
    /// 5000000000 does not fit an int, so coins must stay a long.
    /// </summary>
    [Theory]
    [InlineData("""{"coins":5000000000,"gems":2}""", 5000000000L, 2)]
    [InlineData("""{}""", 0L, 0)]
    public void Loader_wallet_reads_coins_and_gems(string json, long coins, int gems) =>
        Assert.Equal(new WalletParsing(coins, gems), WalletParsing.Parse(json));
}
