/*
 * Checks how a round's seed is committed to by hash, turned into a number from 0 to 37 and
 * verified afterwards. The derivation is compared with an independent computation over 2000 seeds,
 * then its distribution is measured over 380,000 draws. Seeds are hashes of consecutive integers,
 * so a failing run can be repeated.
 */
using System.Security.Cryptography;
using Roulette.Protocol.Rounds;
using Xunit.Abstractions;

namespace Roulette.Protocol.Tests;

public sealed class RoundSeedTests(ITestOutputHelper output)
{
    [Fact]
    public void The_hash_is_lower_case_hex_SHA256_and_verification_checks_seed_hash_and_number()
    {
        var zero = new byte[32];
        Assert.Equal("66687aadf862bd776c8fc18b8e9f8e20089714856ee233b3902a591d0d5f2925", RoundSeed.Hash(zero));

        var number = RoundSeed.DeriveNumber(zero);
        var hex = Convert.ToHexString(zero);
        Assert.True(RoundSeed.Verify(hex, RoundSeed.Hash(zero), number));
        // The modulo keeps the wrong number on the wheel (37 becomes 0), so it is refused for not
        // matching, not for being out of range.
        Assert.False(RoundSeed.Verify(hex, RoundSeed.Hash(zero), (number + 1) % 38));
        Assert.False(RoundSeed.Verify(hex, RoundSeed.Hash(new byte[31]), number));
        // "zz" is not hexadecimal; Verify must answer false here and not throw.
        Assert.False(RoundSeed.Verify("zz", RoundSeed.Hash(zero), number));
    }

    [Fact]
    public void The_number_follows_the_published_rule()
    {
        // Recomputed here from the rule alone: first byte below 228 of SHA-256(seed || counter), mod 38.
        for (var i = 0; i < 2000; i++)
        {
            var seed = SHA256.HashData(BitConverter.GetBytes(i));
            var expected = -1;
            // A further block is hashed only when none of the 32 bytes of the last one was below
            // 228.
            for (uint counter = 0; expected < 0; counter++)
            {
                // The counter is appended as four bytes, highest first; another byte order would
                // give other numbers from counter 1 on.
                var block = SHA256.HashData([.. seed, (byte)(counter >> 24), (byte)(counter >> 16), (byte)(counter >> 8), (byte)counter]);
                // 228 is 6 * 38, so each remainder has six source bytes. Accepting 228 to 255
                // would give 0 to 27 a seventh. 255 can mark "none found" because the filter never
                // accepts it.
                var b = block.FirstOrDefault(x => x < 228, (byte)255);
                if (b != 255)
                    expected = b % 38;
            }
            Assert.Equal(expected, RoundSeed.DeriveNumber(seed));
        }
    }

    [Fact]
    public void Draws_are_uniform_over_the_38_numbers()
    {
        const int draws = 380_000;
        var counts = new int[38];
        for (var i = 0; i < draws; i++)
            counts[RoundSeed.DeriveNumber(SHA256.HashData(BitConverter.GetBytes(i)))]++;

        // 380,000 / 38 gives 10,000 expected hits per number.
        var expected = draws / 38.0;
        var chiSquare = counts.Sum(c => (c - expected) * (c - expected) / expected);
        // 37 degrees of freedom: the upper 1 % point of the chi-square distribution is 59.893.
        output.WriteLine($"chi-square over {draws} draws: {chiSquare:F2} (1 % critical value 59.893), min {counts.Min()}, max {counts.Max()}");
        Assert.True(chiSquare < 59.893, $"chi-square {chiSquare:F2} exceeds the 1 % critical value");
    }
}
