namespace Roulette.Game;

/// <summary>How often one outcome (a number, a colour, a parity, a dozen, a column) came up, beside a fair wheel.</summary>
public sealed record OutcomeCount(string Label, int Count, BinomialBand Band)
{
    /// <summary>"hot" above the band, "cold" below it, empty inside: a mark only where chance hardly explains the count.</summary>
    public string Mark => Count > Band.High ? "hot" : Count < Band.Low ? "cold" : "";
}
