/*
 * Starts the game as a child process again and again on one virtual display and prints median,
 * minimum and maximum start times. Each round first times a help-only run, then a full launch
 * whose log lines supply the server and first-frame times. Those two come from the game's own log,
 * while the baseline is timed here with a stopwatch. A launch that does not report both times ends
 * the benchmark with an exception.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Roulette.EndToEnd.Tests;

/// <summary>
/// Launch time: from process start to the first drawn frame of the start-up scene, as the game logs it, over a few
/// fresh launches (new home, new port, so the embedded server starts each time). Beside it, in the same run, the
/// time the runtime alone takes to start the same executable and print its help.
/// </summary>
internal static partial class LaunchBench
{
    public static int Run(int launches)
    {
        using var display = VirtualDisplay.Start();
        var baseline = new List<double>();
        var firstFrame = new List<double>();
        var serverReady = new List<double>();
        for (var i = 0; i < launches; i++)
        {
            // The baseline alternates with the launches, so a slow spell on the machine falls on
            // both sets of figures.
            baseline.Add(TimeHelp(display));
            var (server, frame) = TimeFirstFrame(display);
            serverReady.Add(server);
            firstFrame.Add(frame);
        }
        Console.WriteLine($"launch to the first drawn frame of the start-up scene, {launches} fresh launches (embedded server started each time):");
        Console.WriteLine($"  first frame            {Figures(firstFrame)}");
        Console.WriteLine($"  of which server ready  {Figures(serverReady)}  (the embedded server starts beside the window)");
        Console.WriteLine($"  baseline: --help only  {Figures(baseline)}  (runtime start and settings, no window, no server)");
        Console.WriteLine("Covers: a fresh home and port each launch, so the embedded server starts too. Not: a cold disk cache, a GPU driver (software GL).");
        return 0;
    }

    private static string Figures(List<double> ms)
    {
        var sorted = ms.Order().ToList();
        // With an even count the median is the upper of the two middle values: four launches take
        // index 2 of 0 to 3. An empty list would fail here, so at least one launch is needed.
        return $"median {sorted[sorted.Count / 2],6:0} ms, min {sorted[0],6:0} ms, max {sorted[^1],6:0} ms";
    }

    private static ProcessStartInfo Game(VirtualDisplay display, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "roulette.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        display.Apply(info);
        return info;
    }

    private static double TimeHelp(VirtualDisplay display)
    {
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(Game(display, "--help"))!;
        // Returns once the child closes its output; draining the pipe first keeps the child from
        // blocking on a full one.
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException("roulette --help hung"); }
        return watch.Elapsed.TotalMilliseconds;
    }

    private static (double ServerReady, double FirstFrame) TimeFirstFrame(VirtualDisplay display)
    {
        var home = Directory.CreateTempSubdirectory("roulette-launch-").FullName;
        try
        {
            using var p = Process.Start(Game(display, "--home", home, "--server-port", GameProcess.FreePort().ToString(), "--mute"))!;
            // The empty handler discards error output; reading it keeps the pipe from filling up
            // and stalling the game.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // Reading runs on its own task because ReadLine can block without limit; the wait
            // below gives up after 60 s.
            var reader = Task.Run(() =>
            {
                var server = double.NaN;
                for (var line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
                {
                    // The server time is remembered until the first-frame line ends the loop, so
                    // it counts only if it was logged earlier; otherwise it stays NaN.
                    if (ServerReady().Match(line) is { Success: true } s) server = double.Parse(s.Groups[1].Value);
                    if (FirstFrame().Match(line) is { Success: true } m) return (server, double.Parse(m.Groups[1].Value));
                }
                return (double.NaN, double.NaN);
            });
            var (server, ms) = reader.Wait(TimeSpan.FromSeconds(60)) ? reader.Result : (double.NaN, double.NaN);
            // TERM lets the game shut down itself, and the whole process tree is killed only if it
            // still runs 30 s later. This comes before the check for missing times, so a failed
            // launch is stopped too, and before the home directory is deleted.
            Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit(5000);
            if (!p.WaitForExit(30000)) p.Kill(entireProcessTree: true);
            if (double.IsNaN(ms) || double.IsNaN(server)) throw new InvalidOperationException("the game never logged its server start and first frame");
            return (server, ms);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [GeneratedRegex(@"First frame of \S+ drawn (\d+) ms after launch")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"Embedded server started .* \((\d+) ms after launch\)")]
    private static partial Regex ServerReady();
}
