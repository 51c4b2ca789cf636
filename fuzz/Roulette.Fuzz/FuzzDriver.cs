using System.Diagnostics;
using System.Security.Cryptography;

namespace Roulette.Fuzz;

/// <summary>
/// The bounded in-process run: the seeds first, then mutated inputs until the count or the time is used up.
/// Every input that makes the target throw is saved under the findings directory with the error beside it.
/// </summary>
internal static class FuzzDriver
{
    public static FuzzReport Run(IFuzzTarget target, long inputs, TimeSpan time, int seed, string findingsDirectory, int maxFindings = 10)
    {
        var findings = new List<FuzzFinding>();
        var mutator = new Mutator(target.Seeds, seed);
        var clock = Stopwatch.StartNew();
        long done = 0;
        foreach (var input in target.Seeds.Concat(Mutations(mutator)))
        {
            if (done >= inputs || clock.Elapsed >= time || findings.Count >= maxFindings)
                break;
            done++;
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                findings.Add(Save(target.Name, input, e, findingsDirectory));
            }
        }
        return new FuzzReport(target.Name, done, clock.Elapsed, findings);
    }

    private static IEnumerable<byte[]> Mutations(Mutator mutator)
    {
        while (true)
            yield return mutator.Next();
    }

    private static FuzzFinding Save(string target, byte[] input, Exception error, string findingsDirectory)
    {
        var directory = Path.Combine(findingsDirectory, target);
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, Convert.ToHexStringLower(SHA256.HashData(input))[..16] + ".input");
        File.WriteAllBytes(path, input);
        File.WriteAllText(path + ".txt", error.ToString());
        return new FuzzFinding(target, path, $"{error.GetType().Name}: {error.Message}");
    }
}
