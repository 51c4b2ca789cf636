namespace Roulette.Game;

/// <summary>
/// The 95 % band of a count of hits in <c>N</c> fair trials of probability <c>P</c>: the central interval of
/// the binomial distribution, from its 2.5 % to its 97.5 % quantile. Counts in the band are what a fair wheel
/// gives 95 times in 100; only counts outside it deserve the word "hot" or "cold".
/// </summary>
public readonly record struct BinomialBand(int Trials, double Probability, double Expected, int Low, int High)
{
    private const double Tail = 0.025;

    public static BinomialBand Of(int trials, double probability)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trials);
        if (probability is < 0 or > 1)
        {
            throw new ArgumentOutOfRangeException(nameof(probability), probability, "not a probability");
        }
        return new BinomialBand(trials, probability, trials * probability, Quantile(trials, probability, Tail), Quantile(trials, probability, 1 - Tail));
    }

    public bool Contains(int count) => count >= Low && count <= High;

    /// <summary>The least k with P(X ≤ k) ≥ q, summed term by term in log space so 500 trials do not overflow.</summary>
    private static int Quantile(int n, double p, double q)
    {
        if (p <= 0)
        {
            return 0;
        }
        if (p >= 1)
        {
            return n;
        }
        var cumulative = 0.0;
        for (var k = 0; k <= n; k++)
        {
            cumulative += Math.Exp(LogChoose(n, k) + k * Math.Log(p) + (n - k) * Math.Log(1 - p));
            // A hair of slack keeps a sum that rounds to 0.97499999 from moving the edge by one.
            if (cumulative >= q - 1e-12)
            {
                return k;
            }
        }
        return n;
    }

    private static double LogChoose(int n, int k)
    {
        var sum = 0.0;
        for (var i = 1; i <= k; i++)
        {
            sum += Math.Log(n - k + i) - Math.Log(i);
        }
        return sum;
    }
}
