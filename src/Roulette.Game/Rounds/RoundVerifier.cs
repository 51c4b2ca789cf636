using Roulette.Protocol.Rounds;
using Roulette.Protocol.Table;
using Pockets = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game;

/// <summary>
/// Checks a round without trusting the server's word: the revealed seed must hash to the commitment announced
/// when betting opened, and the number and its colour must follow from the seed by the documented rule.
/// </summary>
public static class RoundVerifier
{
    /// <param name="committedRoundId">The round id announced with the commitment (874).</param>
    /// <param name="committedHash">The seed hash announced when betting opened.</param>
    /// <param name="resultRoundId">The round id of the result (412412).</param>
    /// <param name="seedHex">The revealed seed.</param>
    /// <param name="number">The winning number the server announced.</param>
    /// <param name="color">The colour the server announced; null skips that check (stored rounds carry none).</param>
    public static RoundVerdict Check(string? committedRoundId, string? committedHash, string? resultRoundId, string? seedHex, int number, string? color = null)
    {
        if (string.IsNullOrEmpty(committedHash) || string.IsNullOrEmpty(committedRoundId))
        {
            return RoundVerdict.Failed("no commitment was announced for this round");
        }
        if (!string.Equals(committedRoundId, resultRoundId, StringComparison.Ordinal))
        {
            return RoundVerdict.Failed("the result belongs to another round");
        }
        if (!TryParseSeed(seedHex, out var seed))
        {
            return RoundVerdict.Failed("the revealed seed is not 64 hex digits");
        }
        if (!string.Equals(RoundSeed.Hash(seed), committedHash, StringComparison.OrdinalIgnoreCase))
        {
            return RoundVerdict.Failed("the seed does not match the commitment");
        }
        if (!RoundIdMatchesHash(committedRoundId, committedHash))
        {
            return RoundVerdict.Failed("the round id does not name the commitment");
        }
        var derived = RoundSeed.DeriveNumber(seed);
        if (derived != number)
        {
            return RoundVerdict.Failed($"the seed gives {Pockets.Label(derived)}, not {(Pockets.IsNumber(number) ? Pockets.Label(number) : number.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        }
        if (color is not null && !string.Equals(color, Pockets.ColorName(number), StringComparison.Ordinal))
        {
            return RoundVerdict.Failed("the colour does not match the number");
        }
        return RoundVerdict.Ok;
    }

    /// <summary>A stored round checked on its own: its id names its hash, the seed hashes to it and gives the number.</summary>
    public static RoundVerdict CheckStored(string? roundId, string? seedHash, string? seedHex, int number) =>
        Check(roundId, seedHash, roundId, seedHex, number);

    private static bool TryParseSeed(string? seedHex, out byte[] seed)
    {
        seed = [];
        if (seedHex is null || seedHex.Length != RoundSeed.SeedLength * 2 || !seedHex.All(Uri.IsHexDigit))
        {
            return false;
        }
        seed = Convert.FromHexString(seedHex);
        return true;
    }

    // The id is "count-" and the first 16 digits of the hash, so an id cannot be paired with another commitment.
    private static bool RoundIdMatchesHash(string roundId, string hash)
    {
        var dash = roundId.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && hash.Length >= 16
            && string.Equals(roundId[(dash + 1)..], hash[..16], StringComparison.OrdinalIgnoreCase);
    }
}
