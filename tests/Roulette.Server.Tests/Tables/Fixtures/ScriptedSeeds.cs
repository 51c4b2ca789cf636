/*
 * Supplies round seeds whose wheel number is known beforehand, found by hashing successive
 * integers until 38 different numbers have one. NextSeed uses up the numbers queued through Next
 * in order and then keeps to Fallback.
 */
using System.Security.Cryptography;
using Roulette.Protocol.Rounds;
using Roulette.Server.Tables;

namespace Roulette.Server.Tests.Tables.Fixtures;

/// <summary>Seeds chosen so that each round lands on the number the test asks for next.</summary>
public sealed class ScriptedSeeds : IRoundSeedSource
{
    private readonly Queue<int> _numbers = new();
    private static readonly Dictionary<int, byte[]> _seedFor = BuildSeeds();

    public int Fallback { get; set; } = 17;

    public void Next(params int[] numbers)
    {
        foreach (var n in numbers)
            _numbers.Enqueue(n);
    }

    /// <summary>
    /// A copy goes out, so a caller that alters its array cannot spoil the seeds shared by all
    /// instances.
    /// </summary>
    public byte[] NextSeed() => (byte[])_seedFor[_numbers.Count > 0 ? _numbers.Dequeue() : Fallback].Clone();

    public static byte[] SeedGiving(int number) => (byte[])_seedFor[number].Clone();

    private static Dictionary<int, byte[]> BuildSeeds()
    {
        var seeds = new Dictionary<int, byte[]>();
        for (var i = 0; seeds.Count < 38; i++)
        {
            var seed = SHA256.HashData(BitConverter.GetBytes(i));
            seeds.TryAdd(RoundSeed.DeriveNumber(seed), seed);
        }
        return seeds;
    }
}
