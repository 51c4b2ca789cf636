namespace Roulette.Fuzz.Tests;

/// <summary>
/// Runs one fuzz target for a bounded count and time, seeds first; a finding fails the test with the saved
/// input's path (under artifacts/fuzz-findings of the repository) and the error. The count and time can be
/// raised with ROULETTE_FUZZ_INPUTS and ROULETTE_FUZZ_SECONDS.
/// </summary>
internal static class BoundedFuzzRun
{
    public static async Task RunAsync(string target, long inputs, double seconds)
    {
        inputs = long.TryParse(Environment.GetEnvironmentVariable("ROULETTE_FUZZ_INPUTS"), out var i) ? i : inputs;
        seconds = double.TryParse(Environment.GetEnvironmentVariable("ROULETTE_FUZZ_SECONDS"), out var s) ? s : seconds;
        await using var session = await FuzzTargets.OpenAsync(target).WaitAsync(TimeSpan.FromMinutes(2));
        var seed = Environment.GetEnvironmentVariable("ROULETTE_FUZZ_SEED") is { } text && int.TryParse(text, out var n) ? n : 20;
        var report = await Task.Run(() => FuzzDriver.Run(session.Target, inputs, TimeSpan.FromSeconds(seconds), seed, FindingsDirectory()))
            .WaitAsync(TimeSpan.FromSeconds(seconds + 120));
        Console.WriteLine(report.Line);
        Assert.True(report.Findings.Count == 0,
            report.Line + Environment.NewLine + string.Join(Environment.NewLine, report.Findings.Select(f => $"{f.Error} (input saved as {f.SavedAs})")));
        Assert.True(report.Inputs >= session.Target.Seeds.Count, $"not even the seeds ran: {report.Line}");
    }

    public static string FindingsDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Roulette.slnx")))
                return Path.Combine(dir.FullName, "artifacts", "fuzz-findings");
        }

        return Path.Combine(Path.GetTempPath(), "roulette-fuzz-findings");
    }
}
