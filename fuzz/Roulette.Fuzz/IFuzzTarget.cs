namespace Roulette.Fuzz;

/// <summary>
/// One parser of outside input under fuzzing. <see cref="Run"/> feeds it one input and returns when the input
/// was handled as the contract says (read, or refused with the parser's own error); anything else throws,
/// and the thrown exception is the finding.
/// </summary>
internal interface IFuzzTarget
{
    string Name { get; }

    /// <summary>Real messages of this parser, the corpus the mutations start from.</summary>
    IReadOnlyList<byte[]> Seeds { get; }

    void Run(ReadOnlySpan<byte> input);
}
