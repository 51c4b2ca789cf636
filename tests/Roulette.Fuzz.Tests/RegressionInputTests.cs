/*
 * Replays the saved inputs of each target folder against that fuzz target and fails on the first
 * one that throws or hangs, naming its file.
 */
namespace Roulette.Fuzz.Tests;

/// <summary>Every input that once found a fault (Regressions/TARGET/*.input) is handled as the contract says.</summary>
public sealed class RegressionInputTests
{
    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        foreach (var dir in Directory.GetDirectories(Path.Combine(AppContext.BaseDirectory, "Regressions")).Order())
            data.Add(Path.GetFileName(dir));
        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task Inputs_that_once_found_a_fault_are_handled(string target)
    {
        var inputs = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Regressions", target), "*.input").Order().ToList();
        Assert.NotEmpty(inputs);
        await using var session = await FuzzTargets.OpenAsync(target).WaitAsync(TimeSpan.FromMinutes(2));
        foreach (var input in inputs)
        {
            var bytes = await File.ReadAllBytesAsync(input);
            // Task.Run moves the target to another thread, so even a blocking hang turns into a
            // TimeoutException after 60 seconds, which is recorded like any other error. The
            // timeout only stops the waiting, not the stuck run.
            var error = await Record.ExceptionAsync(() => Task.Run(() => session.Target.Run(bytes)).WaitAsync(TimeSpan.FromSeconds(60)));
            Assert.True(error is null, $"{Path.GetFileName(input)}: {error}");
        }
    }
}
