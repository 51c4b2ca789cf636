/*
 * Carries the totals of a bounded run and formats them; the rate's divisor has a tiny floor
 * against zero time.
 */
namespace Roulette.Fuzz;

/// <summary>What a bounded run did.</summary>
internal sealed record FuzzReport(string Target, long Inputs, TimeSpan Elapsed, IReadOnlyList<FuzzFinding> Findings)
{
    public string Line => $"fuzz {Target}: {Inputs} inputs in {Elapsed.TotalSeconds:F1} s ({Inputs / Math.Max(Elapsed.TotalSeconds, 1e-9):F0} per s), findings {Findings.Count}";
}
