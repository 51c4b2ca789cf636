using System.Globalization;
using Roulette.Fuzz;
using SharpFuzz;

// Modes:
//   --target NAME [--inputs N] [--seconds S] [--seed N] [--findings DIR]   bounded run in this process
//   --target NAME --replay FILE                                          one saved input again
//   --target NAME --write-corpus DIR                                     the seeds as files
//   --target NAME --libfuzzer | --afl                                    under a coverage-guided fuzzer (SharpFuzz)
//   --list
string? Option(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
bool Flag(string name) => args.Contains(name);

if (Flag("--list") || Option("--target") is not { } name)
{
    Console.WriteLine(string.Join(Environment.NewLine, FuzzTargets.Names));
    return Flag("--list") ? 0 : 2;
}

// Under a coverage-guided fuzzer the target (and the server it may start) is opened inside the first input:
// instrumented code must not run before the fuzzer's coverage map is attached.
FuzzSession? lazy = null;
IFuzzTarget Target() => (lazy ??= FuzzTargets.OpenAsync(name).GetAwaiter().GetResult()).Target;
if (Flag("--libfuzzer"))
{
    // Coverage comes from assemblies instrumented with the sharpfuzz tool; a finding is an exception thrown here.
    Fuzzer.LibFuzzer.Run(span => Target().Run(span));
    return 0;
}
if (Flag("--afl"))
{
    Fuzzer.OutOfProcess.Run(stream =>
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        Target().Run(copy.ToArray());
    });
    return 0;
}

await using var session = await FuzzTargets.OpenAsync(name);
var target = session.Target;

if (Option("--write-corpus") is { } corpus)
{
    Directory.CreateDirectory(corpus);
    for (var i = 0; i < target.Seeds.Count; i++)
        File.WriteAllBytes(Path.Combine(corpus, $"seed-{i:D3}"), target.Seeds[i]);
    Console.WriteLine($"{target.Seeds.Count} seeds written to {corpus}");
    return 0;
}
if (Option("--replay") is { } file)
{
    target.Run(File.ReadAllBytes(file));
    Console.WriteLine("handled as the contract says");
    return 0;
}

var inputs = long.Parse(Option("--inputs") ?? "100000", CultureInfo.InvariantCulture);
var seconds = double.Parse(Option("--seconds") ?? "60", CultureInfo.InvariantCulture);
var seed = int.Parse(Option("--seed") ?? "1", CultureInfo.InvariantCulture);
var findings = Option("--findings") ?? Path.Combine("artifacts", "fuzz-findings");
var report = FuzzDriver.Run(target, inputs, TimeSpan.FromSeconds(seconds), seed, findings);
foreach (var finding in report.Findings)
    Console.WriteLine($"finding: {finding.Error} (input saved as {finding.SavedAs})");
Console.WriteLine(report.Line);
return report.Findings.Count == 0 ? 0 : 1;
