namespace Roulette.Soak;

/// <summary>The figures of one audit: every broken rule in words, and the coins that are not where the books say.</summary>
internal sealed record AuditReport(IReadOnlyList<string> Violations, long CoinsLost, long Minted, long RoundResults, long Held, int LedgerRows, int SettledRounds);
