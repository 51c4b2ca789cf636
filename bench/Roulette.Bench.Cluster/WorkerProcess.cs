using System.Diagnostics;
using System.Text.Json;

namespace Roulette.Bench.Cluster;

/// <summary>The coordinator's handle on one load process: this benchmark started again with --worker and its plan.</summary>
internal sealed class WorkerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _planFile;
    private readonly IDisposable _leftover;

    private WorkerProcess(Process process, string planFile)
    {
        _leftover = Leftovers.Track(() => process.Kill(entireProcessTree: true));
        _process = process;
        _planFile = planFile;
    }

    public int ProcessId => _process.Id;

    public static WorkerProcess Start(WorkerPlan plan, IEnumerable<string> environment, int? nice, string? cpus)
    {
        var planFile = Path.Combine(plan.SampleDirectory, $"plan-{plan.From}.json");
        File.WriteAllText(planFile, JsonSerializer.Serialize(plan));
        // nice and taskset run what follows in their own place (exec), so the process id is the load process's own.
        var start = new ProcessStartInfo(cpus is not null ? "taskset" : nice is not null ? "nice" : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cpus is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpus);
            start.ArgumentList.Add(nice is null ? "dotnet" : "nice");
        }
        if (nice is { } level)
        {
            start.ArgumentList.Add("-n");
            start.ArgumentList.Add(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Roulette.Bench.Cluster.dll"));
        // Several load processes share the machine with the servers: the workstation collector keeps one heap
        // and one thread each, where the server collector's per-core heaps and budgets crowded out the
        // processes being measured and held about 100 KiB of memory per client socket.
        start.Environment["DOTNET_gcServer"] = "0";
        // Idle thread-pool threads sleep at once instead of spinning for work: at 2,000 players betting this cut a
        // load process's CPU by about a third (1.19 cores to 0.73-0.85, alternated) for a few ms of wake-up at
        // p99; --load-env DOTNET_ThreadPool_UnfairSemaphoreSpinLimit=70 puts the runtime's default back.
        start.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0";
        foreach (var pair in environment)
        {
            var at = pair.IndexOf('=');
            start.Environment[pair[..at]] = pair[(at + 1)..];
        }
        start.ArgumentList.Add("--worker");
        start.ArgumentList.Add(planFile);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start a load process.");
        var from = plan.From;
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"load {from}: {e.Data}"); };
        process.BeginErrorReadLine();
        return new WorkerProcess(process, planFile);
    }

    /// <summary>Sends one command and returns the process's answer line (starting with <paramref name="expect"/>), within the limit.</summary>
    public async Task<string> AskAsync(string command, string expect, TimeSpan limit)
    {
        await _process.StandardInput.WriteLineAsync(command);
        await _process.StandardInput.FlushAsync();
        using var timeout = new CancellationTokenSource(limit);
        while (await _process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith(expect, StringComparison.Ordinal))
            {
                return line[expect.Length..].Trim();
            }
        }
        throw new InvalidOperationException($"Load process {_process.Id} ended without answering \"{command}\".");
    }

    public async ValueTask DisposeAsync()
    {
        _leftover.Dispose();
        // A worker ends when its input closes, whatever phase it waits in.
        _process.StandardInput.Close();
        if (!_process.HasExited)
        {
            try
            {
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
            catch (TimeoutException)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        _process.Dispose();
        File.Delete(_planFile);
    }
}
