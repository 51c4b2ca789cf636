using System.Security.Cryptography;
using Roulette.Protocol.Rounds;

namespace Roulette.Server.Tables;

/// <summary>Where a round's secret seed comes from; tests inject a fixed sequence.</summary>
public interface IRoundSeedSource
{
    /// <summary>A fresh seed of <see cref="RoundSeed.SeedLength"/> bytes.</summary>
    byte[] NextSeed();
}

/// <summary>Seeds from the operating system's cryptographic random source.</summary>
public sealed class CryptoRoundSeedSource : IRoundSeedSource
{
    public byte[] NextSeed() => RandomNumberGenerator.GetBytes(RoundSeed.SeedLength);
}
